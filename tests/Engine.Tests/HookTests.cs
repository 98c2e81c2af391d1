/*
 * Tests how startup hooks are found and when they run. The three private methods carry the
 * attribute, one per stage, and write the active scene's name to a shared list as the loop starts.
 * The other tests ask RuntimeHooks directly, without running a hook.
 */
namespace Engine.Tests;

public class HookTests
{
    /// <summary>
    /// Static and not cleared, because the hooks run once per process and their three entries must
    /// last across both loops.
    /// </summary>
    internal static readonly List<string> Calls = new();

    [RuntimeInitializeOnLoad(InitializeStage.AfterAssembliesLoaded)]
    private static void AfterAssemblies() => Calls.Add("assemblies:" + SceneManager.GetActiveScene().name);

    [RuntimeInitializeOnLoad(InitializeStage.BeforeSceneLoad)]
    private static void BeforeScene() => Calls.Add("before:" + SceneManager.GetActiveScene().name);

    [RuntimeInitializeOnLoad(InitializeStage.AfterSceneLoad)]
    private static void AfterScene() => Calls.Add("after:" + SceneManager.GetActiveScene().name);

    [Fact]
    public void Hooks_run_at_their_stage_once_per_process()
    {
        var assemblies = new[] { typeof(HookTests).Assembly };
        using (var t = new HeadlessLoop(hooks: assemblies))
        {
            SceneManager.RegisterScene("First", _ => new SceneObject("Canvas"));
            t.Loop.Start();
            // The first two stages run before a scene is loaded, so the active one is still
            // "Untitled"; the last runs once "First" is in place.
            Assert.Equal(new[] { "assemblies:Untitled", "before:Untitled", "after:First" }, Calls);
            // A restart loads scene 0 again; the hooks do not run again.
            SceneManager.LoadScene(0);
            t.Step();
        }
        // A second loop in the same process starts its scene but adds no calls, so the count stays
        // at three.
        using (var again = new HeadlessLoop(hooks: assemblies))
        {
            SceneManager.RegisterScene("First", _ => { });
            again.Loop.Start();
        }
        Assert.Equal(3, Calls.Count);
    }

    [Theory]
    [InlineData(InitializeStage.AfterAssembliesLoaded, nameof(AfterAssemblies))]
    [InlineData(InitializeStage.BeforeSceneLoad, nameof(BeforeScene))]
    [InlineData(InitializeStage.AfterSceneLoad, nameof(AfterScene))]
    public void Each_stage_finds_only_its_hooks_on_every_pass(InitializeStage stage, string hook)
    {
        // An assembly named twice counts once; later passes answer from what the first found.
        var assemblies = new[] { typeof(HookTests).Assembly, typeof(SceneObject).Assembly, typeof(HookTests).Assembly };
        for (var pass = 0; pass < 2; pass++)
        {
            // Other types in these assemblies may have hooks of their own, so only this class's
            // are compared.
            var found = RuntimeHooks.Find(stage, assemblies).Where(m => m.DeclaringType == typeof(HookTests)).Select(m => m.Name);
            Assert.Equal(new[] { hook }, found);
        }
    }

    [Fact]
    public void The_attribute_table_names_the_hooks_the_reflection_walk_finds()
    {
        // The game's host carries hooks of every stage; this assembly has one of each; the engine none.
        foreach (var assembly in new[] { typeof(HookTests).Assembly, System.Reflection.Assembly.Load("Host"), typeof(SceneObject).Assembly })
        {
            var byReflection = RuntimeHooks.HooksByReflection(assembly);
            var inMetadata = RuntimeHooks.HooksInMetadata(assembly);
            Assert.NotNull(inMetadata);
            // Both ways must give the same hooks in the same order; for the engine both lists are
            // empty.
            Assert.Equal(byReflection, inMetadata);
        }
        var stages = RuntimeHooks.HooksByReflection(System.Reflection.Assembly.Load("Host")).Select(h => h.Stage).Distinct().Order();
        // Makes sure the comparison above met each stage: the host's distinct stages, sorted, have
        // to equal the enum's full list.
        Assert.Equal(Enum.GetValues<InitializeStage>(), stages);
    }
}

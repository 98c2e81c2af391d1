/*
 * Tests App.StartUpdater with real bundle files in the fixture's platform and save directories.
 * WriteUpdater puts a bundle of the same name in either directory, and StartUpdater has to choose
 * a copy, load it and attach its object to the launcher. The Lua manager must be initialised
 * first, as the loaded bundle is looked up there afterwards.
 */
using Engine.Bundles;
using Host.Tests.Lua;

namespace Host.Tests.Core;

/// <summary>The updater template: saved bundle first, else packaged, placed under "Launcher".</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class UpdaterTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public UpdaterTests() => _f.Mgr.Init();

    public void Dispose()
    {
        // App goes first, while the loop and the Lua manager it worked with still exist.
        App.Instance.Release();
        _loop.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// File name and template path are the same for both roots and only the node name differs, so
    /// the name of the created object tells which copy was loaded.
    /// </summary>
    private static void WriteUpdater(string root, string name)
    {
        var bytes = new BundleBuilder("game/updater.ab")
            .AddTemplate("Updater.prefab", new ObjectTreeData { Nodes = [new NodeData { Name = name }] })
            .Build();
        Directory.CreateDirectory(Path.Combine(root, "game"));
        File.WriteAllBytes(Path.Combine(root, "game/updater_u1.ab"), bytes);
    }

    [Theory]
    [InlineData(true, "SavedUpdater")]
    [InlineData(false, "PackagedUpdater")]
    public void The_updater_comes_from_the_save_directory_first_and_sits_under_the_launcher(bool saved, string expected)
    {
        // The packaged copy exists in both cases, so the saved case proves precedence and not just
        // presence.
        WriteUpdater(_f.PlatformDir, "PackagedUpdater");
        if (saved)
        {
            WriteUpdater(_f.SaveDir, "SavedUpdater");
        }
        // The launcher is not passed to StartUpdater, so it has to exist in the scene before the
        // call.
        var launcher = new SceneObject("Launcher");

        App.Instance.StartUpdater("game/updater", "game/updater_u1.ab", null);

        Assert.Equal(1, launcher.Transform.childCount);
        var updater = launcher.Transform.GetChild(0);
        // Only the start of the name is compared, which allows for a suffix on an instantiated
        // object.
        Assert.StartsWith(expected, updater.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(Vector3.one, updater.localScale);
        Assert.Equal(Vector3.zero, updater.localPosition);
        // The bundle is registered under its plain name, without the version part and extension of
        // the file.
        Assert.NotNull(_f.Mgr.GetLoadedAb("game/updater"));
    }

    [Fact]
    public void A_missing_updater_bundle_is_reported()
    {
        // Neither directory holds a bundle here, so the call must log one error and return without
        // throwing.
        App.Instance.StartUpdater("game/updater", "game/updater_u1.ab", null);
        Assert.Single(_f.Console.With("[App] StartUpdater , Updater is null !"), e => e.Type == LogType.Error);
    }
}

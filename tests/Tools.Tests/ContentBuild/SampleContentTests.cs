/*
 * Builds the sample game into a temp folder, loads the resulting bundles under a headless loop,
 * and checks that prefabs and a scene come back with their references joined up. The single test
 * runs in stages that depend on each other: build, start the loop, load the bundles from the
 * version list, inspect two prefabs, then load the scene and step once. Loaded bundles are
 * process-wide, so Dispose unloads them before the folder goes away.
 */
using Engine;
using Engine.UI;
using ZU;

namespace Tools.Tests.ContentBuild;

/// <summary>The sample game's content builds, and its template and scene come up as live objects.</summary>
[Collection(ContentBuildCollection.Name)]
public sealed class SampleContentTests : IDisposable
{
    private readonly TempDir _out = new("kel-sample-");

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _out.Dispose();
    }

    private static string SampleDir() => Path.Combine(TestFiles.RepoRoot(), "samples", "Game");

    [Fact]
    public void The_sample_builds_and_its_template_and_scene_instantiate()
    {
        var err = new StringWriter();
        var code = global::ContentBuild.ContentBuildCli.Run([SampleDir(), "--packaged", Path.Combine(_out.Path, "p"), "--release", Path.Combine(_out.Path, "r")], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        using var loop = new HeadlessLoop(640, 480);
        loop.Loop.Start();
        var platform = Path.Combine(_out.Path, "p", "windows");
        var list = VersionList.Parse(File.ReadAllText(Path.Combine(platform, "version.txt")));
        Assert.NotNull(list.FindFirst("game/scripts/bootstrap"));
        // Entries whose names start with "windows" are skipped. The others are loaded up front,
        // before anything is read from them, and the lookup of the prefabs bundle below searches
        // this loaded set.
        foreach (var e in list.Entries.Where(e => !e.FullName.StartsWith("windows", StringComparison.Ordinal)))
        {
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(platform, e.FullName)));
        }

        var prefabs = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "game/res/prefabs.ab");
        var coin = prefabs.LoadAsset<SceneObject>("assets/game/res/prefabs/coin.prefab")!;
        Assert.Equal("coin", coin.GetComponent<SpriteRenderer>()!.sprite!.Name);
        // The star is a child object of the coin, so this also shows that the prefab's hierarchy
        // survived the build.
        Assert.Equal("star", coin.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.sprite!.Name);

        // The story's timeline, authored in the text format: references on the same object, in clip lists and in bindings.
        var story = prefabs.LoadAsset<SceneObject>("assets/game/res/prefabs/story.prefab")!;
        var director = story.GetComponent<Engine.Timeline.PlayableDirector>()!;
        // Same, not Equal: the director must point at the very component on its own object, not at
        // a copy of it.
        Assert.Same(story.GetComponent<Engine.Timeline.TimelineAsset>(), director.playableAsset);
        var tracks = director.playableAsset!.GetTracks();
        Assert.Equal([typeof(RichTextTrack), typeof(ZUTextSwitcherTrack), typeof(RichTextTrack)], tracks.Select(t => t.GetType()));
        var fade = Assert.Single(((RichTextTrack)tracks[0]).clips);
        // The clip starts at 0.2 and lasts 1.8, so it ends at 2.0.
        Assert.Equal((0.2, 1.8, AnimationType.Fade), (fade.start, fade.duration, fade.animatorType));
        Assert.Equal("Title", fade.textUgui!.SceneObject.Name);
        Assert.Equal("Name", tracks[1].binding!.SceneObject.Name);
        Assert.Equal("灯塔守望者", ((ZUTextSwitcherTrack)tracks[1]).clips[0].template.text);
        // Compared to six decimals, because the duration is a floating-point value.
        Assert.Equal(7.2, director.playableAsset.duration, 6);

        SceneManager.LoadScene("Main");
        // The scene is inspected after one step of the loop has run.
        loop.Step();
        var scene = SceneManager.GetActiveScene();
        // Order is part of the check, and the lines below rely on it: index 2 is the gem and index
        // 3 the canvas.
        Assert.Equal(["Main Camera", "Coin", "Gem", "Canvas"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Equal("gem", scene.GetRootObjects()[2].GetComponent<SpriteRenderer>()!.sprite!.Name);
        var panel = scene.GetRootObjects()[3].Transform.GetChild(0);
        Assert.Equal(Image.Type.Sliced, panel.SceneObject.GetComponent<Image>()!.type);
        Assert.Equal("gold", panel.GetChild(0).SceneObject.GetComponent<Image>()!.sprite!.Name);
    }
}

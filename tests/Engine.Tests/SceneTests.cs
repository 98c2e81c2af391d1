/*
 * Covers loading, replacing and unloading scenes, both directly and as asynchronous operations.
 * The constructor registers two scenes, Boot and Map, whose builders create objects with a
 * Recorder, and collects sceneLoaded events in a list. Tests that call Loop.Start begin with Boot
 * loaded, then request another scene and check which objects and scenes remain. Whether a request
 * finishes within the call or waits for a step depends on how and where it is made, which several
 * tests check.
 */
namespace Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly List<string> _loaded = new();

    public SceneTests()
    {
        // The log is static and would otherwise carry entries over from an earlier test.
        Recorder.Log.Clear();
        // Registration order sets the build index: Boot becomes 0, the scene loaded at start, and
        // Map becomes 1.
        SceneManager.RegisterScene("Boot", s =>
        {
            new SceneObject("Canvas", typeof(RectTransform));
            var r = new SceneObject("boot-thing").AddComponent<Recorder>();
            r.Label = "boot";
            Recorder.Log.Add("built boot");
        });
        SceneManager.RegisterScene("Map", _ => new SceneObject("map-thing").AddComponent<Recorder>().Label = "map");
        SceneManager.sceneLoaded += (s, m) => _loaded.Add($"{s.name}:{m}");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Start_loads_scene_zero_and_objects_wake_after_the_build()
    {
        _t.Loop.Start();
        Assert.Equal(new[] { "Boot:Single" }, _loaded);
        // Awake ran after the builder set the label (objects are dormant while the build runs).
        Assert.Equal(new[] { "built boot", "boot.Awake", "boot.OnEnable" }, Recorder.Log);
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Boot", scene.name);
        Assert.Equal(0, scene.buildIndex);
        Assert.True(scene.isLoaded);
        Assert.Equal(new[] { "Canvas", "boot-thing" }, scene.GetRootObjects().Select(o => o.Name));
        Assert.NotNull(SceneObject.Find("Canvas"));
        Assert.Same(scene, SceneManager.GetSceneByName("Boot"));
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        _t.Loop.Start();
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        // The child is passed, yet its root is what ends up in the DontDestroyOnLoad scene, so the
        // whole hierarchy survives.
        EngineObject.DontDestroyOnLoad(keptChild);
        // Hide flags decide survival here too: the object with value 52 outlives the load, while
        // DontSaveInBuild alone does not protect the next one.
        var service = new SceneObject("service") { HideFlags = (HideFlags)52 };
        var saved = new SceneObject("saved") { HideFlags = HideFlags.DontSaveInBuild };
        var boot = SceneObject.Find("boot-thing");
        SceneManager.LoadScene("Map");
        // The local still holds a reference, so the test relies on the engine's own null
        // comparison, which reports destroyed objects as null.
        Assert.True(boot == null);
        Assert.True(kept != null);
        Assert.Equal("DontDestroyOnLoad", kept.Scene!.name);
        Assert.True(service != null);
        Assert.True(saved == null);
        Assert.Equal("Map", SceneManager.GetActiveScene().name);
        // The scene that holds surviving objects is not counted.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal(new[] { "Boot:Single", "Map:Single" }, _loaded);
    }

    [Fact]
    public void Additive_load_keeps_the_first_scene_and_unload_removes_the_second()
    {
        _t.Loop.Start();
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Length);
        var map = SceneManager.GetSceneByName("Map")!;
        var op = SceneManager.UnloadSceneAsync(map)!;
        // Unloading is deferred: the operation stays pending until the loop steps.
        Assert.False(op.isDone);
        _t.Step();
        Assert.True(op.isDone);
        Assert.False(map.isLoaded);
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void A_load_requested_inside_a_frame_completes_at_the_start_of_the_next()
    {
        _t.Loop.Start();
        var loader = new SceneObject("loader").AddComponent<LoadOnUpdate>();
        _t.Step();
        Assert.True(loader.Requested);
        // The request came from Update, so Boot is still active when that frame ends, and the
        // loader lives until the next step.
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.True(loader != null);
        _t.Step();
        Assert.Equal("Map", SceneManager.GetActiveScene().name);
        Assert.True(loader == null);
    }

    [Fact]
    public void Async_load_reports_progress_holds_activation_and_completes()
    {
        _t.Loop.Start();
        var op = SceneManager.LoadSceneAsync("Map")!;
        op.allowSceneActivation = false;
        var completed = 0;
        op.completed += _ => completed++;
        Assert.Equal(0f, op.progress);
        _t.Step(3);
        // With activation held back, progress stops at 0.9 and the old scene stays active however
        // long the load has had; setting the flag to true lets the next step finish it.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        _t.Step();
        Assert.True(op.isDone);
        Assert.Equal(1, completed);
        Assert.Equal("Map", op.Scene!.name);
        Assert.Equal(new[] { "Boot:Single", "Map:Single" }, _loaded);
        var late = 0;
        // Subscribing after completion invokes the handler straight away, so late callers do not
        // miss the event.
        op.completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Unknown_scenes_are_reported_and_a_scene_source_can_supply_them()
    {
        _t.Loop.Start();
        var errors = new List<string>();
        LogHandler h = (c, _, t) => { if (t == LogType.Error) { errors.Add(c); } };
        Debug.MessageReceived += h;
        SceneManager.LoadScene("Nowhere");
        // An unregistered index gives a null operation as well as an error, so callers cannot
        // count on a result.
        Assert.Null(SceneManager.LoadSceneAsync(7));
        Debug.MessageReceived -= h;
        Assert.Equal(2, errors.Count);
        Assert.Contains("Nowhere", errors[0]);
        SceneManager.AddSceneSource(new BundleLike());
        SceneManager.LoadScene("FromBundle", LoadSceneMode.Additive);
        var scene = SceneManager.GetSceneByName("FromBundle")!;
        // A scene supplied by a source has no place in the registration order, hence -1.
        Assert.Equal(-1, scene.buildIndex);
        Assert.Equal("bundled", scene.GetRootObjects()[0].Name);
    }

    private sealed class BundleLike : ISceneSource
    {
        public bool TryGetScene(string sceneName, out Action<Scene> build)
        {
            // The out parameter must be assigned on every path, so the builder is set even for
            // names the return value then rejects.
            build = _ => new SceneObject("bundled");
            return sceneName == "FromBundle";
        }
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public bool Requested;

        protected internal override void Update()
        {
            // Without this guard, a later Update before the loader is destroyed would request the
            // load again.
            if (!Requested)
            {
                Requested = true;
                SceneManager.LoadScene("Map");
            }
        }
    }
}

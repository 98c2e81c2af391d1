/*
 * Exercises services that live as components on scene objects: the SingletonComponent base through
 * SampleService, the callback relay ZuUIEvt and the destruction notifier DestroyWarder. A
 * HeadlessLoop stands in for the running engine, and its Step advances frames so that queued
 * destruction and updates take place. SampleService keeps its instance in static state, so it is
 * released before and after each test.
 */
namespace Host.Tests.Core;

public sealed class SampleService : SingletonComponent<SampleService>
{
    /// <summary>
    /// Counts the frames in which the service was updated.
    /// </summary>
    public int Updates;

    protected override void Update() => Updates++;
}

[Collection(EngineGlobalsCollection.Name)]
public sealed class ComponentServicesTests : IDisposable
{
    private readonly HeadlessLoop _loop = new();

    /// <summary>
    /// An instance left by earlier code would otherwise be returned by the first request here.
    /// </summary>
    public ComponentServicesTests() => SampleService.Release();

    public void Dispose()
    {
        SampleService.Release();
        HostState.Reset();
        _loop.Dispose();
    }

    [Fact]
    public void Instance_creates_one_hidden_object_that_runs_and_survives_scene_loads()
    {
        SceneManager.RegisterScene("first", _ => { });
        SceneManager.RegisterScene("second", _ => { });
        SceneManager.LoadScene("first");
        _loop.Step();

        var service = SampleService.Instance;
        Assert.Same(service, SampleService.Instance);
        Assert.Equal("SampleService", service.SceneObject.Name);
        Assert.Equal((HideFlags)52, service.SceneObject.HideFlags);

        SceneManager.LoadScene("second");
        _loop.Step(3);
        // An engine object converts to false once it is destroyed, so this asks whether the
        // service outlived the scene change.
        Assert.True(service);
        Assert.Same(service, SampleService.Instance);
        // Three steps ran since the second load, one update for each at least; the count may be
        // higher from earlier frames.
        Assert.True(service.Updates >= 3);
    }

    [Fact]
    public void Release_destroys_the_object_and_the_next_request_makes_a_new_one()
    {
        var first = SampleService.Instance;
        var firstObject = first.SceneObject;
        SampleService.Release();
        Assert.False(SampleService.HasInstance);

        // Still queued for destruction in this frame: it must not be adopted again.
        var second = SampleService.Instance;
        Assert.NotSame(first, second);
        _loop.Step();
        Assert.False(firstObject);
        Assert.True(second);
        Assert.Equal("SampleService", second.SceneObject.Name);
        SampleService.Release();
        // With no instance left, a repeated release must do nothing and not throw.
        SampleService.Release();
    }

    [Fact]
    public void Instance_adopts_a_component_placed_by_content_and_replaces_one_destroyed_elsewhere()
    {
        // A component already in the scene is taken over as it is: it keeps its own object and its
        // flags, unlike one the singleton makes.
        var placed = new SceneObject("Placed").AddComponent<SampleService>();
        Assert.Same(placed, SampleService.Instance);
        Assert.Equal(HideFlags.None, placed.SceneObject.HideFlags);

        // The singleton was not told of this destruction, so the next request has to notice that
        // its stored reference is dead.
        EngineObject.DestroyImmediate(placed.SceneObject);
        var made = SampleService.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("SampleService", made.SceneObject.Name);
    }

    [Fact]
    public void ZuUIEvt_relays_application_callbacks()
    {
        var log = new List<string>();
        var evt = new SceneObject("AppRoot").AddComponent<ZuUIEvt>();
        evt.OnApplicationPauseEvt = p => log.Add("pause " + p);
        evt.OnApplicationFocusEvt = f => log.Add("focus " + f);
        evt.OnApplicationQuitEvt = () => log.Add("quit");
        evt.OnDestroyEvt = () => log.Add("destroy");
        // Has no handlers set, so the pause, the focus change and its own destruction must all
        // cope with null callbacks.
        var bare = new SceneObject("Bare").AddComponent<ZuUIEvt>();
        _loop.Step();

        _loop.Loop.NotifyPauseChanged(true);
        _loop.Loop.NotifyFocusChanged(false);
        EngineObject.Destroy(bare.SceneObject);
        _loop.Step();
        Assert.Equal(["pause True", "focus False"], log);

        // Quitting tells every behaviour, then tears the scenes down.
        _loop.Loop.Quit();
        Assert.Equal(["pause True", "focus False", "quit", "destroy"], log);
    }

    [Fact]
    public void DestroyWarder_calls_every_handler_and_logs_only_with_handlers_and_the_debug_switch()
    {
        using var console = new ConsoleCapture();
        PoolManager.debug = true;

        // The debug switch is on, yet nothing is logged, because nobody subscribed.
        var silent = new SceneObject("dw-silent").AddComponent<DestroyWarder>();
        EngineObject.DestroyImmediate(silent.SceneObject);
        Assert.Empty(console.With("DestroyWarder Destroy"));

        var warder = new SceneObject("dw-watched").AddComponent<DestroyWarder>();
        var senders = new List<object?>();
        EventHandler removed = (s, e) => senders.Add("removed");
        warder.Destroyed += (s, e) => { senders.Add(s); Assert.Same(EventArgs.Empty, e); };
        warder.Destroyed += removed;
        warder.Destroyed += (s, e) => senders.Add("second");
        // Taking out the middle handler must leave the others in their order, so senders holds the
        // component itself and then "second".
        warder.Destroyed -= removed;
        EngineObject.Destroy(warder.SceneObject);
        _loop.Step();

        Assert.Equal([warder, "second"], senders);
        Assert.Equal([("DestroyWarder Destroy dw-watched", LogType.Log)], console.With("DestroyWarder Destroy"));

        // The switch governs the log line only; the handler is still called once.
        PoolManager.debug = false;
        var quiet = new SceneObject("dw-quiet").AddComponent<DestroyWarder>();
        var called = 0;
        quiet.Destroyed += (_, _) => called++;
        EngineObject.DestroyImmediate(quiet.SceneObject);
        Assert.Equal(1, called);
        Assert.Empty(console.With("dw-quiet"));
    }

    [Fact]
    public void DestroyWarder_subscription_from_many_threads_loses_no_handler()
    {
        var warder = new SceneObject("dw-threads").AddComponent<DestroyWarder>();
        var count = 0;
        // If two threads subscribing at once could overwrite each other's change, handlers would
        // vanish and the count would end below 1000.
        Parallel.For(0, 1000, _ => warder.Destroyed += (_, _) => Interlocked.Increment(ref count));
        EngineObject.DestroyImmediate(warder.SceneObject);
        Assert.Equal(1000, count);
    }
}

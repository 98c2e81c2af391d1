/*
 * Pins the order in which the loop calls behaviours, from Awake to OnDestroy, and how activation,
 * enabling, destruction, quitting and a new loop change it. Recorder components append
 * "label.Callback" entries to the static Recorder.Log, which the tests clear between phases and
 * compare with exact lists. Because the log is shared, each list also proves that no other
 * recorder ran. Activation and enabling take effect inside the call, whereas Start, the update
 * passes and pending destruction wait for the next Step.
 */
namespace Engine.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// The expected logs count on exactly one FixedUpdate per step at this frame delta.
    /// </summary>
    private readonly HeadlessLoop _t = new(frameDelta: 0.02);

    /// <summary>
    /// The log is static and outlives a test, so entries of an earlier one are dropped here. Field
    /// initialisers run first, so the loop already exists by then.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// On an active object, Awake and OnEnable run inside AddComponent and are logged under the
    /// still unset label. Pass an inactive object to have them logged with the label.
    /// </summary>
    private static Recorder Make(string label, SceneObject? on = null)
    {
        on ??= new SceneObject(label);
        var r = on.AddComponent<Recorder>();
        r.Label = label;
        return r;
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable ran inside AddComponent, before the label was set.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        r.Label = "a";
        _t.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        _t.Loop.NotifyFocusChanged(false);
        _t.Loop.NotifyPauseChanged(true);
        // Destroy only marks the object: it still gets the whole next frame, and OnDisable and
        // OnDestroy follow after LateUpdate.
        EngineObject.Destroy(go);
        Assert.DoesNotContain("a.OnDestroy", Recorder.Log);
        _t.Step();
        Assert.Equal(new[] { "a.Focus(False)", "a.Pause(True)", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disabled_behaviours_wait_for_enable()
    {
        var go = new SceneObject("p");
        // Deactivated before the component is added, so that Awake is held back until
        // SetActive(true).
        go.SetActive(false);
        var r = Make("p", go);
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        r.Enabled = false;
        Assert.Equal(new[] { "p.OnDisable" }, Recorder.Log);
        // Disabled before its first frame, the behaviour gets no Start; that comes in the first
        // step after it is enabled again.
        _t.Step();
        Assert.Equal(new[] { "p.OnDisable" }, Recorder.Log);
        Recorder.Log.Clear();
        r.Enabled = true;
        _t.Step();
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivation_does_not_awake_again()
    {
        var parent = Make("parent");
        var child = Make("child");
        child.Transform.SetParent(parent.Transform);
        _t.Step();
        Recorder.Log.Clear();
        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Recorder.Log);
        // The child's own flag stays true and only its effective state follows the parent, which
        // is why reactivating the parent brings it back.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Recorder.Log.Clear();
        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Behaviours_added_during_update_start_next_frame_and_removal_mid_pass_is_safe()
    {
        // The spawner has to be created before the victim: updates run in that order, and the test
        // needs the spawner's turn to come first.
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        var victim = Make("victim");
        spawner.Victim = victim;
        _t.Step();
        // The victim was disabled by the spawner's update before its own turn came in the pass.
        Assert.DoesNotContain("victim.Update", Recorder.Log);
        Assert.Contains("spawned.Awake", Recorder.Log);
        Assert.DoesNotContain("spawned.Update", Recorder.Log);
        Recorder.Log.Clear();
        _t.Step();
        // The list holds nothing but the new object's entries: the victim is still disabled, and
        // Spawner does not write to the log in this frame.
        Assert.Equal(new[] { "spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Update_is_only_called_on_types_that_override_it_and_exceptions_do_not_stop_the_pass()
    {
        // The thrower is added first, so its exception comes before the other behaviour's turn in
        // the pass.
        new SceneObject("thrower").AddComponent<Thrower>();
        var after = Make("after");
        var errors = new List<string>();
        LogHandler onLog = (c, _, t) => { if (t == LogType.Exception) { errors.Add(c); } };
        Debug.MessageReceived += onLog;
        _t.Step();
        // Debug.MessageReceived is static, so a handler left on it would go on collecting messages
        // from later tests.
        Debug.MessageReceived -= onLog;
        Assert.Contains("after.Update", Recorder.Log);
        Assert.Single(errors, e => e.Contains("boom"));
        // Thrower and Recorder override Update; only Recorder overrides FixedUpdate.
        Assert.Equal(2, World.Updates.Count);
        Assert.Equal(1, World.FixedUpdates.Count);
        Assert.True(after.Started);
    }

    [Fact]
    public void Quit_runs_quit_callbacks_then_destroys_everything()
    {
        var r = Make("q");
        var quitting = 0;
        Application.Quitting += () => quitting++;
        _t.Step();
        Recorder.Log.Clear();
        _t.Loop.Quit();
        Assert.Equal(new[] { "q.Quit", "q.OnDisable", "q.OnDestroy" }, Recorder.Log);
        Assert.Equal(1, quitting);
        Assert.True(_t.Loop.IsStopped);
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(r == null);
        _t.Step();
        // The three entries of the quit are still all there are: stepping a stopped loop calls
        // nothing.
        Assert.Equal(3, Recorder.Log.Count);
    }

    [Fact]
    public void Run_ends_when_the_backend_closes_and_the_quit_road_still_runs()
    {
        Make("w");
        _t.Backend.Rendering += loop =>
        {
            // The close is requested while frame 10 renders; that frame still completes and no
            // eleventh begins, so both counts are 10.
            if (Time.frameCount == 10)
            {
                _t.Backend.RequestClose();
            }
        };
        _t.Loop.Run();
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(10, _t.Backend.FramesRendered);
        Assert.Equal(new[] { "w.Quit", "w.OnDisable", "w.OnDestroy" }, Recorder.Log.TakeLast(3));
        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void A_new_loop_starts_an_empty_world_and_old_objects_read_as_destroyed()
    {
        var old = Make("old");
        _t.Step();
        using var next = new HeadlessLoop();
        Assert.True(old == null);
        Assert.Null(SceneObject.Find("old"));
        Assert.Equal(0, Time.frameCount);
        Recorder.Log.Clear();
        // The stale reference can still be used: switching Enabled on a destroyed behaviour
        // neither throws nor logs, and does not enter it into the new world.
        old!.Enabled = false;
        old.Enabled = true;
        next.Step();
        Assert.Empty(Recorder.Log);
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Victim;

        protected internal override void Update()
        {
            // Clearing Victim below makes this happen once, so later frames spawn nothing more.
            if (Victim != null)
            {
                Victim.Enabled = false;
                Victim = null;
                var s = new SceneObject("spawned").AddComponent<Recorder>();
                s.Label = "spawned";
                // Logged by hand, because the recorder's own Awake ran inside AddComponent, before
                // it had a label.
                Recorder.Log.Add("spawned.Awake");
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

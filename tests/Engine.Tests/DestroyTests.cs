/*
 * Deferred, immediate and delayed destruction are checked by stepping a headless loop and reading
 * the callbacks that Recorder components write to a shared static log. The constructor clears that
 * log, and tests clear it again after setup so that only destruction shows. Liveness is read
 * through the engine's own null comparison, which differs from a plain reference check.
 */
namespace Engine.Tests;

public class DestroyTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public DestroyTests() => Recorder.Log.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_compares_equal_to_null()
    {
        var go = new SceneObject("x");
        var r = go.AddComponent<Recorder>();
        r.Label = "x";
        _t.Step();
        EngineObject.Destroy(go);
        // Destroy only marks the object; until the frame ends, it and its component still count as
        // alive.
        Assert.True(go != null);
        Assert.True(EngineObject.IsAlive(r));
        Recorder.Log.Clear();
        _t.Step();
        // The object still gets its updates in its last frame. Fixed updates are filtered out, so
        // the check does not depend on how many ran.
        Assert.Equal(new[] { "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy" }, Recorder.Log.Where(e => !e.Contains("Fixed")));
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(go);
        Assert.Null(SceneObject.Find("x"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Destroy_immediate_runs_callbacks_at_once_children_included_parents_first()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>().Label = "p";
        child.AddComponent<Recorder>().Label = "c";
        // Made inactive before its component is added, so the component never wakes and has no
        // callbacks to run, though it is destroyed with its parent.
        var inactive = new SceneObject("never-awake");
        inactive.SetActive(false);
        inactive.Transform.SetParent(parent.Transform);
        inactive.AddComponent<Recorder>().Label = "i";
        Recorder.Log.Clear();
        EngineObject.DestroyImmediate(parent);
        // The whole hierarchy is disabled before anything in it gets OnDestroy, each pass going
        // parent first.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Recorder.Log);
        Assert.True(child == null);
        Assert.True(inactive == null);
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time_and_a_component_can_go_alone()
    {
        var go = new SceneObject("d");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(go, 0.5f);
        // Half a second is 30 frames of 1/60 s: alive after 29, gone after one more.
        _t.Step(29);
        Assert.True(go != null);
        _t.Step(1);
        Assert.True(go == null);

        var keep = new SceneObject("k");
        var part = keep.AddComponent<Recorder>();
        // Only the component goes; its scene object must survive.
        EngineObject.Destroy(part);
        _t.Step();
        Assert.True(part == null);
        Assert.True(keep != null);
        Assert.Null(keep.GetComponent<Recorder>());
        Assert.True(r == null);
    }

    [Fact]
    public void Destroying_the_transform_is_refused()
    {
        var go = new SceneObject("t");
        var messages = new List<string>();
        LogHandler h = (c, _, _) => messages.Add(c);
        Debug.MessageReceived += h;
        EngineObject.DestroyImmediate(go.Transform);
        // The log event is static, so the handler is taken off before the asserts, which could end
        // the test early.
        Debug.MessageReceived -= h;
        Assert.True(go.Transform != null);
        Assert.Contains(messages, m => m.Contains("transform"));
    }

    [Fact]
    public void A_destroyed_reference_equals_null_through_object_equality_too()
    {
        var a = new SceneObject("a");
        // Held as the base type, so the comparisons below go through EngineObject.
        EngineObject b = a;
        EngineObject.DestroyImmediate(a);
        Assert.True(b.Equals(null));
        Assert.True(b == null);
        // The variable still points at a managed object; only the engine's equality treats it as
        // null. Checks by reference, such as "is null" or "??", would not notice the destruction.
        Assert.False(ReferenceEquals(b, null));
    }
}

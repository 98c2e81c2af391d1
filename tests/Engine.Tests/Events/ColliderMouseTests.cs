/*
 * Checks that an object with a collider gets mouse callbacks through the main camera, for a mouse
 * and for a finger. Input is queued on the scene, a step turns it into callbacks, and the handler
 * on the crate adds one word per callback to a list that the test compares. The handler starts
 * without a list, so the test hands it one before the first step.
 */
using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>The per-collider mouse callbacks, through the main camera.</summary>
public sealed class ColliderMouseTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class MouseLog : Behaviour, IColliderMouseHandler
    {
        public List<string> Log = null!;

        public void OnMouseDown() => Log.Add("down");
        public void OnMouseDrag() => Log.Add("drag");
        public void OnMouseUp() => Log.Add("up");
        public void OnMouseEnter() => Log.Add("enter");
        public void OnMouseExit() => Log.Add("exit");
        public void OnMouseOver() => Log.Add("over");
    }

    [Theory]
    // Over the crate (screen 400, 300), press, hold two frames, leave while held, release outside.
    [InlineData(false, "enter over | over down | over drag | exit drag | up")]
    // The same with a finger standing in for the mouse.
    [InlineData(true, "enter over down | over drag | over drag | exit drag | up")]
    public void Callbacks_follow_the_pointer_and_the_press(bool finger, string expected)
    {
        var log = new List<string>();
        _s.Collider("crate", 0, 0, 2, 2, log: false).SceneObject.AddComponent<MouseLog>().Log = log;
        // A UI graphic over the crate does not hide it from these callbacks.
        _s.Box("hud", 350, 250, 100, 100, log: false);
        // The list is not cleared after this step, so a callback raised before the scripted input
        // would show up in the first recorded frame and fail the comparison.
        _s.Step();
        var frames = new List<string>();
        void Frame()
        {
            _s.Step();
            frames.Add(string.Join(' ', log));
            log.Clear();
        }
        if (finger)
        {
            _s.In.TouchDown(0, 400, 300);
            Frame();
            Frame();
            Frame();
            _s.In.TouchMove(0, 700, 500);
            Frame();
            _s.In.TouchUp(0);
            Frame();
        }
        else
        {
            _s.In.MoveMouse(400, 300);
            Frame();
            _s.In.PressMouse(0);
            Frame();
            Frame();
            // The crate spans 340..460 by 240..360 pixels (2 units at 60 pixels each), so this
            // point is off it. Drag and up are still expected there because the press began on the
            // crate.
            _s.In.MoveMouse(700, 500);
            Frame();
            _s.In.ReleaseMouse(0);
            Frame();
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_hit_and_nothing_fails()
    {
        var log = new List<string>();
        _s.Collider("crate", 0, 0, 2, 2, log: false).SceneObject.AddComponent<MouseLog>().Log = log;
        // The camera and its raycaster stay in the scene; only the tag that marks the main camera
        // goes.
        _s.Camera.SceneObject.Tag = "Untagged";
        _s.Step();
        _s.In.MoveMouse(400, 300);
        _s.In.Click(0);
        _s.Step();
        Assert.Empty(log);
    }
}

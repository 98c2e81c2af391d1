/*
 * Feeds device input through the headless loop's Input object and checks what the static Input
 * class reports frame by frame. Calls such as Press, MoveMouse or TouchDown set up events, and the
 * following Step makes them visible, so each group of asserts describes the frame just stepped.
 * Edges, scroll and text belong to a single frame, while held keys, the pointer position and
 * touches carry over. The last test skips the loop and calls Input.Update itself, to measure that
 * path alone.
 */
namespace Engine.Tests;

public class InputTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Keys_report_down_held_and_up_edges_and_a_tap_within_one_frame()
    {
        _t.Input.Press(KeyCode.Space);
        _t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.anyKey);
        Assert.True(Input.anyKeyDown);
        // Nothing new is reported in this frame: the down edge expires but the key stays held
        // until its release.
        _t.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        _t.Input.Release(KeyCode.Space);
        _t.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.False(Input.anyKey);
        // A tap presses and releases before the step, so both edges appear in one frame and the
        // key is never seen as held.
        _t.Input.Tap(KeyCode.Escape);
        _t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        _t.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Mouse_position_buttons_scroll_and_text()
    {
        _t.Input.MoveMouse(100, 50);
        _t.Input.PressMouse(0);
        _t.Input.Scroll(0, 2);
        _t.Input.Type("ab");
        _t.Step();
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
        Assert.Equal("ab", Input.inputString);
        // The wheel axis is a tenth of the scroll: 2 reads as 0.2. An unknown axis name reads as 0
        // instead of throwing.
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(0f, Input.GetAxis("No Such Axis"));
        _t.Input.Press(KeyCode.LeftArrow);
        _t.Input.MoveMouse(110, 50);
        _t.Step();
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
        // The pointer went from x = 100 to 110, and the axis reports a tenth of those 10 pixels.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 5);
        _t.Input.MoveMouse(100, 50);
        _t.Input.ReleaseMouse(0);
        _t.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
        Assert.Equal(new Vector3(100, 50, 0), Input.mousePosition);
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_ended_and_canceled()
    {
        _t.Input.TouchDown(3, 10, 10);
        _t.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // The finger id is the device's number, while the argument of GetTouch is a position in
        // the list: finger 3 sits at index 0.
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        _t.Input.TouchMove(3, 15, 12);
        _t.Input.TouchDown(4, 100, 100);
        _t.Step();
        Assert.Equal(2, Input.touchCount);
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // The delta runs from the previous frame's position: (15,12) minus (10,10) is (5,2).
        Assert.Equal(new Vector2(5, 2), moved.deltaPosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).phase);
        _t.Input.TouchUp(3);
        _t.Input.TouchCancel(4);
        _t.Step();
        // Ended and canceled touches stay listed for the frame in which they end, at their last
        // position, and are gone in the next.
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(15, 12), Input.GetTouch(0).position);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(1).phase);
        _t.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        _t.Input.TouchDown(3, 1, 1);
        // The first of the two frames reports Began; the second, without movement, Stationary.
        // Finger id 3 can be used again after it ended.
        _t.Step(2);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
    }

    [Fact]
    public void The_input_path_does_not_allocate_per_frame()
    {
        // A held touch and a placed pointer give the measured frames live state to carry, and five
        // steps get first-use work done beforehand.
        _t.Input.TouchDown(1, 5, 5);
        _t.Input.MoveMouse(1, 1);
        _t.Step(5);
        var input = _t.Backend.Input;
        // Three windows of 100 frames: an allocation per frame shows in every window, while a one-off
        // of the runtime (a tier-up, a class set up late) shows in one at most.
        var least = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Input.Update(input);
            }
            // The smallest window counts, so one window disturbed by a one-off allocation does not
            // fail the test.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

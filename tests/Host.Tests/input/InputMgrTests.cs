/*
 * Feeds scripted mouse, touch, wheel and key input to InputMgr and checks what it raises and in
 * which order. The constructor subscribes handlers that write each pointer or zoom event into
 * _events as a short string, while key tests register callbacks that write to a log of their own.
 * A test queues input through In and calls Frame, which steps the engine and then polls the
 * manager; whatever is queued between two Frame calls belongs to one frame. Most expectations
 * compare the whole list, so an extra event fails as surely as a missing one.
 */
namespace Host.Tests.Input;

/// <summary>The input manager over the headless backend's scripted input, one frame at a time.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class InputMgrTests : IDisposable
{
    private readonly HeadlessLoop _loop;
    private readonly InputMgr _mgr = new();
    private readonly List<string> _events = new();

    public InputMgrTests()
    {
        // The size matters to the numbers below: the drag threshold depends on the height, and the
        // pinch test divides by the width of 1920.
        _loop = HeadlessLoop.Running(1920, 1080);
        _mgr.Init();
        _mgr.OnPointerDownHandler += d => _events.Add($"down {d.position.x},{d.position.y}");
        _mgr.OnPointerMoveHandler += d => _events.Add($"move {d.position.x},{d.position.y} d{d.delta.x},{d.delta.y}");
        _mgr.OnPointerUpHandler += d => _events.Add($"up {d.position.x},{d.position.y}");
        _mgr.OnPointerCanceledHandler += d => _events.Add($"cancel {d.position.x},{d.position.y}");
        // Three decimals at most, so float noise in the zoom value does not reach the compared
        // strings.
        _mgr.OnZoomingHandler += z => _events.Add($"zoom {z:0.###}");
    }

    public void Dispose() => _loop.Dispose();

    private ScriptedInput In => _loop.Input;

    // One frame: the engine takes the scripted input, then the manager polls it.
    private void Frame()
    {
        _loop.Step();
        _mgr.Update();
    }

    /// <summary>
    /// The cases bracket the threshold: it lies between 6 and 8 pixels at height 1080, and between
    /// 5 and 6 at height 750.
    /// </summary>
    [Theory]
    [InlineData(1080, 6, false)]
    [InlineData(1080, 8, true)]
    [InlineData(750, 5, false)]
    [InlineData(750, 6, true)]
    public void Drag_threshold_follows_the_screen_height(int height, float moved, bool drags)
    {
        Screen.SetSize(1920, height);
        In.MoveMouse(100, 100);
        In.PressMouse(0);
        Frame();
        In.MoveMouse(100 + moved, 100);
        Frame();
        In.ReleaseMouse(0);
        Frame();

        Assert.Equal("down 100,100", _events[0]);
        // The release reports the current pointer position even when the movement was too short to
        // count as a drag.
        Assert.Equal($"up {100 + moved},100", _events[^1]);
        Assert.Equal(drags, _events.Any(e => e.StartsWith("move", StringComparison.Ordinal)));
    }

    [Fact]
    public void Drag_moves_carry_the_movement_since_the_last_frame_and_repeat_while_held()
    {
        In.MoveMouse(100, 100);
        In.PressMouse(0);
        Frame();
        // Four pixels stay under the threshold at this height, so this frame raises nothing.
        In.MoveMouse(104, 100);
        Frame();
        // Now 10 pixels from the press, so the drag starts. Its delta is 6, counted from the last
        // frame's 104 and not from the press at 100.
        In.MoveMouse(110, 100);
        Frame();
        Frame();
        // The release frame still raises a move with zero delta before the up, which accounts for
        // the second "d0,0" below.
        In.ReleaseMouse(0);
        Frame();
        Frame();

        Assert.Equal(new[]
        {
            "down 100,100",
            "move 110,100 d6,0",
            "move 110,100 d0,0",
            "move 110,100 d0,0",
            "up 110,100",
        }, _events);
    }

    [Fact]
    public void Press_and_release_in_one_frame_raise_down_then_up_and_the_wheel_zooms_by_the_axis()
    {
        In.MoveMouse(5, 6);
        In.Click(0);
        In.Scroll(0, 2);
        Frame();

        // Two notches: the "Mouse ScrollWheel" axis reads 0.1 per notch.
        Assert.Equal(new[] { "down 5,6", "up 5,6", "zoom 0.2" }, _events);
    }

    [Fact]
    public void Clicks_inside_one_frame_each_raise_down_and_up_in_order()
    {
        In.MoveMouse(40, 50);
        In.Click(0);
        In.Click(0);
        In.Click(0);
        Frame();
        // An extra frame without input shows that no click is raised twice.
        Frame();

        Assert.Equal(new[] { "down 40,50", "up 40,50", "down 40,50", "up 40,50", "down 40,50", "up 40,50" }, _events);
    }

    [Fact]
    public void A_release_and_a_new_press_inside_one_frame_end_the_drag_then_start_a_press()
    {
        In.MoveMouse(100, 100);
        In.PressMouse(0);
        Frame();
        In.MoveMouse(120, 100);
        Frame();
        In.ReleaseMouse(0);
        In.PressMouse(0);
        // The pointer moves after the buttons changed, yet the move, up and down all carry 130,
        // the position at the end of the frame, and not 120.
        In.MoveMouse(130, 100);
        Frame();
        // The new press starts where it went down: no drag yet.
        Frame();
        In.ReleaseMouse(0);
        Frame();

        Assert.Equal(new[]
        {
            "down 100,100",
            "move 120,100 d20,0",
            "move 130,100 d10,0",
            "up 130,100",
            "down 130,100",
            "up 130,100",
        }, _events);
    }

    /// <summary>
    /// "held" runs only if the key is still down when the frame ends, so a tap gives no "held",
    /// while a press gives "down" and "held" in the same frame.
    /// </summary>
    [Theory]
    // held before the frame, what the frame brings, the callbacks run
    [InlineData(false, "tap", "down up")]
    [InlineData(false, "tap tap", "down up down up")]
    [InlineData(true, "release press", "up down held")]
    [InlineData(false, "press", "down held")]
    public void Key_presses_and_releases_inside_one_frame_run_their_callbacks_once_each_in_order(bool heldBefore, string frame, string expected)
    {
        var log = new List<string>();
        _mgr.RegisterKBInput(KeyCode.F1, KeyStatus.KeyDown, () => log.Add("down"));
        _mgr.RegisterKBInput(KeyCode.F1, KeyStatus.Key, () => log.Add("held"));
        _mgr.RegisterKBInput(KeyCode.F1, KeyStatus.KeyUp, () => log.Add("up"));
        if (heldBefore)
        {
            In.Press(KeyCode.F1);
            Frame();
            // Drops the "down held" of the preparing press, leaving only what the tested frame
            // brings.
            log.Clear();
        }
        // All steps are queued without a Frame between them, so they reach the manager as one
        // frame.
        foreach (var step in frame.Split(' '))
        {
            switch (step)
            {
                case "tap": In.Tap(KeyCode.F1); break;
                case "press": In.Press(KeyCode.F1); break;
                case "release": In.Release(KeyCode.F1); break;
            }
        }
        Frame();
        Assert.Equal(expected, string.Join(" ", log));

        // The next frame brings nothing new: a tap is seen once.
        log.Clear();
        Frame();
        Assert.Equal(Engine.Input.GetKey(KeyCode.F1) ? "held" : "", string.Join(" ", log));
    }

    [Fact]
    public void A_touch_silences_the_mouse()
    {
        In.TouchDown(1, 50, 60);
        In.MoveMouse(10, 10);
        In.PressMouse(0);
        In.Scroll(0, 1);
        Frame();

        // Neither a "down 10,10" nor a zoom appears: with a finger down, the mouse button and the
        // wheel are both ignored.
        Assert.Equal(new[] { "down 50,60" }, _events);
    }

    [Fact]
    public void One_finger_raises_down_move_up_and_cancel()
    {
        In.TouchDown(1, 10, 10);
        Frame();
        // A finger that rests raises no move, unlike a mouse drag, which repeats with zero delta.
        Frame();
        // About 5.4 pixels, less than the 6 that start no mouse drag at this height, and still a
        // move is raised.
        In.TouchMove(1, 15, 12);
        Frame();
        In.TouchUp(1);
        Frame();
        In.TouchDown(2, 30, 30);
        Frame();
        In.TouchCancel(2);
        Frame();

        Assert.Equal(new[] { "down 10,10", "move 15,12 d5,2", "up 15,12", "down 30,30", "cancel 30,30" }, _events);
    }

    [Fact]
    public void Pinch_zooms_by_the_change_of_normalised_distance_times_three()
    {
        In.TouchDown(0, 800, 500);
        In.TouchDown(1, 1000, 500);
        Frame();
        // The first frame with two fingers has no earlier distance to compare with, and two
        // fingers raise no pointer down.
        Assert.Empty(_events);

        // Apart by a tenth of the screen width along x.
        In.TouchMove(1, 1192, 500);
        // The distance grows from 200 to 392 pixels: 192 / 1920 = 0.1, times three is 0.3.
        Frame();
        Assert.Equal(new[] { "zoom 0.3" }, _events);

        In.TouchMove(1, 1000, 500);
        Frame();
        Assert.Equal("zoom -0.3", _events[^1]);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_resets_the_pinch_and_the_other_moves_without_a_new_down()
    {
        In.TouchDown(0, 800, 500);
        In.TouchDown(1, 1000, 500);
        Frame();
        In.TouchUp(1);
        Frame();
        Frame();
        In.TouchMove(0, 820, 500);
        Frame();
        // The fingers are now 180 pixels apart. Had the old 200 been kept, this frame would zoom
        // by -20 / 1920 * 3, about -0.031.
        In.TouchDown(1, 1000, 500);
        Frame();

        Assert.DoesNotContain(_events, e => e.StartsWith("down", StringComparison.Ordinal));
        Assert.Contains("move 820,500 d20,0", _events);
        // The new two-finger frame only records the distance.
        Assert.DoesNotContain(_events, e => e.StartsWith("zoom", StringComparison.Ordinal) && e != "zoom 0");
    }

    [Fact]
    public void Key_callbacks_run_in_registration_order_and_held_keys_every_frame()
    {
        var log = new List<string>();
        // Kept in a variable because unregistering needs the same delegate that was registered.
        Action a = () => log.Add("a");
        _mgr.RegisterKBInput(KeyCode.R, KeyStatus.KeyDown, a);
        _mgr.RegisterKBInput(KeyCode.R, KeyStatus.KeyDown, () => log.Add("b"));
        _mgr.RegisterKBInput(KeyCode.R, KeyStatus.Key, () => log.Add("held"));
        _mgr.RegisterKBInput(KeyCode.R, KeyStatus.KeyUp, () => log.Add("up"));

        In.Press(KeyCode.R);
        Frame();
        Frame();
        In.Release(KeyCode.R);
        Frame();
        // The press frame runs "held" after both "down" callbacks, the second frame runs it again,
        // and the release frame runs only "up".
        Assert.Equal(new[] { "a", "b", "held", "held", "up" }, log);

        log.Clear();
        _mgr.UnRegisterKBInput(KeyCode.R, KeyStatus.KeyDown, a);
        // Nothing was registered for Q; the call must pass without an exception.
        _mgr.UnRegisterKBInput(KeyCode.Q, KeyStatus.KeyDown, a);
        In.Tap(KeyCode.R);
        Frame();
        Assert.Equal("b", log[0]);
        Assert.DoesNotContain("a", log);
    }

    [Fact]
    public void A_registration_made_by_a_callback_takes_effect_next_frame()
    {
        var log = new List<string>();
        _mgr.RegisterKBInput(KeyCode.A, KeyStatus.Key, () =>
        {
            log.Add("a");
            // Registers only on the first run, once for the key being handled and once for a key
            // that has no callbacks yet.
            if (log.Count == 1)
            {
                _mgr.RegisterKBInput(KeyCode.A, KeyStatus.Key, () => log.Add("late"));
                _mgr.RegisterKBInput(KeyCode.B, KeyStatus.Key, () => log.Add("b"));
            }
        });
        In.Press(KeyCode.A);
        In.Press(KeyCode.B);
        Frame();
        // B is already held in this frame, but its callback was added during the poll and has to
        // wait.
        Assert.Equal(new[] { "a" }, log);
        Frame();
        Assert.Equal(new[] { "a", "a", "late", "b" }, log);
    }

    [Fact]
    public void After_Shut_nothing_is_raised_and_Init_starts_over_without_old_keys()
    {
        var keys = 0;
        _mgr.RegisterKBInput(KeyCode.Space, KeyStatus.KeyDown, () => keys++);
        _mgr.Shut();
        In.Tap(KeyCode.Space);
        In.Click(0);
        // Also uses up the queued tap and click, so that they are not left over for the manager
        // after Init.
        Frame();
        Assert.Empty(_events);
        Assert.Equal(0, keys);

        _mgr.Init();
        In.Tap(KeyCode.Space);
        In.Click(0);
        Frame();
        Assert.Equal(0, keys);
        // One down and one up: the handlers attached in the constructor outlive Shut and Init,
        // whereas key registrations do not.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Pointer_events_reuse_one_record_and_do_not_allocate()
    {
        // A separate manager, because the handlers on _mgr build strings and would spoil the
        // allocation count.
        var mgr = new InputMgr();
        mgr.Init();
        PointerInputData? first = null;
        var moves = 0;
        var same = true;
        mgr.OnPointerMoveHandler += d =>
        {
            first ??= d;
            same &= ReferenceEquals(first, d);
            moves++;
        };
        In.MoveMouse(0, 0);
        In.PressMouse(0);
        _loop.Step();
        mgr.Update();
        // Fifty pixels pass the threshold, so the first move is raised before measuring starts.
        // With the 1000 polls below that makes 1001.
        In.MoveMouse(50, 0);
        _loop.Step();
        mgr.Update();

        // Mid-drag every poll raises a move; none of them may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Only the manager is polled; stepping the loop here would add the engine's own
            // allocations to the count.
            mgr.Update();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1001, moves);
        Assert.True(same);
        Assert.Equal(0, allocated);
    }
}

/*
 * Drives the event system with scripted mouse, finger and key input and compares the events that
 * reach the handlers, in order, as one string. The constructor puts a logging button on the
 * canvas, and each test queues input, steps the scene and reads the scene's shared log. Queued
 * input has no effect until a step, so where a step stands in a script decides which actions fall
 * in the same frame.
 */
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Pointer events through the real event system, from scripted input, one frame at a time.</summary>
public sealed class PointerEventTests : IDisposable
{
    private readonly EventScene _s = new();

    public PointerEventTests()
    {
        // Covers x 100..300 and y 100..200, so (150, 150) lies on the button and (600, 500) off
        // it.
        _s.Box("btn", 100, 100, 200, 100);
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    // "m x y" moves the mouse, "p"/"r" press/release the left button, "c" clicks within the frame,
    // "w" turns the wheel, "f" steps a frame.
    private void Run(string script)
    {
        // Words are split at single spaces, so a doubled space gives an empty word and ends in the
        // exception below.
        var ops = script.Split(' ');
        for (var i = 0; i < ops.Length; i++)
        {
            switch (ops[i])
            {
                case "m":
                    // Arguments are evaluated left to right: the first ++i reads x, the second y.
                    // For "m 150 150 f" the index goes from 0 to 2 and the loop then moves on to
                    // "f".
                    _s.In.MoveMouse(float.Parse(ops[++i], System.Globalization.CultureInfo.InvariantCulture), float.Parse(ops[++i], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "p": _s.In.PressMouse(0); break;
                case "r": _s.In.ReleaseMouse(0); break;
                case "c": _s.In.Click(0); break;
                case "w": _s.In.Scroll(0, 1); break;
                case "f": _s.Step(); break;
                default: throw new ArgumentException(ops[i]);
            }
        }
    }

    /// <summary>
    /// A move of 5 pixels while pressed stays a click, while 15 pixels begins a drag. A drag
    /// released over the button still clicks, between up and end; one released off it does not. A
    /// press that starts on empty canvas gives the button no down, up or click, even if the pointer
    /// is over it at release.
    /// </summary>
    [Theory]
    [InlineData("m 150 150 f p f r f", "btn.enter btn.down btn.up btn.click1")]
    [InlineData("m 150 150 c f", "btn.enter btn.down btn.up btn.click1")]
    [InlineData("m 150 150 c c f", "btn.enter btn.down btn.up btn.click1 btn.down btn.up btn.click2")]
    [InlineData("m 150 150 f p f m 155 150 f r f", "btn.enter btn.down btn.up btn.click1")]
    [InlineData("m 150 150 f p f m 165 150 f r f", "btn.enter btn.down btn.begin btn.drag15,0 btn.up btn.click1 btn.end")]
    [InlineData("m 150 150 f p f m 600 500 f r f", "btn.enter btn.down btn.exit btn.begin btn.drag450,350 btn.up btn.end")]
    [InlineData("m 600 500 f p f m 150 150 f r f", "btn.enter")]
    [InlineData("m 150 150 f m 160 150 f m 600 150 f", "btn.enter btn.exit")]
    [InlineData("m 150 150 w f m 600 150 w f", "btn.enter btn.scroll btn.exit")]
    public void Mouse_sequences_raise_these_events(string script, string expected)
    {
        Run(script);
        Assert.Equal(expected, string.Join(' ', _s.Log));
    }

    [Fact]
    public void A_press_goes_to_the_nearest_handler_above_the_hit_and_the_drag_threshold_is_the_event_systems()
    {
        var panel = _s.Box("panel", 400, 100, 300, 300);
        // Without a log the icon has no pointer handlers, so the press that hits it goes up to the
        // panel.
        _s.Box("icon", 450, 150, 50, 50, panel.SceneObject, log: false);
        // The 20 pixel move below would pass the default threshold, as 15 pixels already do in the
        // sequences above; with 30 it must remain a click.
        _s.System.pixelDragThreshold = 30;
        _s.Step();
        Run("m 460 160 f p f m 480 160 f r f");
        Assert.Equal("panel.enter panel.down panel.up panel.click1", string.Join(' ', _s.Log));
        var data = _s.System.GetPointerData(PointerEventData.MouseLeftId)!;
        Assert.Equal(new Vector2(460, 160), data.pressPosition);
        Assert.Null(data.pressEventCamera);
    }

    [Fact]
    public void Submit_goes_to_the_object_selected_by_the_last_press()
    {
        Run("m 150 150 c f");
        // Drops the enter, down, up and click of the selecting press, so that only what follows is
        // compared.
        _s.Log.Clear();
        _s.In.Tap(KeyCode.Return);
        _s.Step();
        // A click on empty canvas clears the selection, so the second Return reaches nobody and
        // the log holds a single submit.
        Run("m 600 500 c f");
        _s.In.Tap(KeyCode.Return);
        _s.Step();
        Assert.Equal("btn.submit btn.exit", string.Join(' ', _s.Log));
        Assert.Null(_s.System.currentSelectedGameObject);
    }

    [Fact]
    public void Fingers_are_followed_one_by_one()
    {
        _s.Box("other", 400, 100, 100, 100);
        _s.Step();
        _s.In.TouchDown(1, 150, 150);
        _s.In.TouchDown(2, 450, 150);
        _s.Step();
        // Lifting a finger over its target gives up, click and then exit, since that pointer is
        // gone. Finger 1 stays pressed and later gets its own drag, with no click because it ends
        // off the button.
        _s.In.TouchUp(2);
        _s.Step();
        _s.In.TouchMove(1, 600, 550);
        _s.Step();
        _s.In.TouchUp(1);
        _s.Step();
        Assert.Equal("btn.enter btn.down other.enter other.down other.up other.click1 other.exit btn.exit btn.begin btn.drag450,400 btn.up btn.end",
            string.Join(' ', _s.Log));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_pointer_still_gets_its_events()
    {
        var errors = new List<string>();
        LogHandler h = (c, _, type) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(c);
            }
        };
        // The handler outlives the test unless it is removed, hence the finally block; it is kept
        // in a variable so that the same delegate can be taken off again.
        Debug.MessageReceived += h;
        try
        {
            _s.Box("bad", 400, 100, 100, 100).GetComponent<PointerLog>()!.OnDown = () => throw new InvalidOperationException("handler broke");
            _s.Step();
            // Finger 1 lands on the throwing box and finger 2 on the button in the same frame, so
            // btn.down shows that the exception did not end the frame's event handling.
            _s.In.TouchDown(1, 450, 150);
            _s.In.TouchDown(2, 150, 150);
            _s.Step();
            Assert.Single(errors);
            Assert.Contains("handler broke", errors[0], StringComparison.Ordinal);
            Assert.Contains("btn.down", _s.Log);
        }
        finally
        {
            Debug.MessageReceived -= h;
        }
    }

    [Fact]
    public void A_destroyed_object_under_the_pointer_gets_nothing_more_and_nothing_fails()
    {
        Run("m 150 150 f p f");
        var btn = SceneObject.Find("btn")!;
        EngineObject.DestroyImmediate(btn);
        // The move is 20 pixels, enough to begin a drag on a living button, and the release and
        // second move are over its old place. None of them may add to the log.
        Run("m 170 150 f r f m 160 150 f");
        Assert.Equal("btn.enter btn.down", string.Join(' ', _s.Log));
    }
}

/*
 * Drives InputTarget with scripted mouse and touch input and compares the log of raised events, in
 * order, with an expected string. The constructor hooks a logger to the target on the scene's
 * building; a test then queues input, and the events and tint show up after Step runs a frame.
 * Input queued before the same Step reaches the target together, which is how the tests tell two
 * fingers at the press from a second finger that lands later. xUnit builds a new instance per test
 * case, so log and scene start fresh.
 */
using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Input;

/// <summary>The map object's click rule, events and pressed tint, through the real event system.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class InputTargetTests : IDisposable
{
    private readonly MapScene _s = new();
    private readonly InputTarget _target;
    private readonly List<string> _log = new();

    public InputTargetTests()
    {
        _target = _s.Building.AddComponent<InputTarget>();
        _target.OnPointerClickHandler += _ => _log.Add("click");
        _target.OnPointDownHandler += _ => _log.Add("down");
        _target.OnPointUpHandler += _ => _log.Add("up");
        _target.OnBeginDragHandler += _ => _log.Add("begin");
        _target.OnDragHandler += _ => _log.Add("drag");
        _target.OnEndDragHandler += _ => _log.Add("end");
        _target.OnPointerEnterHandler += _ => _log.Add("enter");
        _target.OnPointerExitHandler += _ => _log.Add("exit");
        // The loggers are attached before this frame, so an event raised during it would end up in
        // the log that the tests compare.
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The rows bracket the limit: 14 pixels (196) still clicks, 10 and 10 (200) does not. In the
    /// last row the pointer ends where it began, 12 - 8 - 4 = 0, yet there is no click, so the rule
    /// measures accumulated movement and not the distance from the press. On release the order is
    /// click, up, end.
    /// </summary>
    [Theory]
    // Squared summed movement 181: a click; 200: none.
    [InlineData("10,9", "enter down begin drag click up end")]
    [InlineData("10,10", "enter down begin drag up end")]
    // Under the event system's drag threshold nothing is dragged and nothing accumulates.
    [InlineData("3,4", "enter down click up")]
    [InlineData("0,14", "enter down begin drag click up end")]
    [InlineData("0,15", "enter down begin drag up end")]
    // Movement before the drag starts is not counted: only the 7 of the second step.
    [InlineData("7,0;7,0", "enter down begin drag click up end")]
    // Back and forth adds up: 8 + 8 on x.
    [InlineData("12,0;-8,0;-4,0", "enter down begin drag drag drag up end")]
    public void A_release_clicks_only_when_the_pointer_hardly_moved(string moves, string expected)
    {
        // Screen (400, 300) is the centre of the building, which spans 240 pixels each way, so no
        // row leaves it and no exit is logged.
        var x = 400f;
        var y = 300f;
        _s.In.MoveMouse(x, y);
        _s.In.PressMouse(0);
        _s.Step();
        foreach (var step in moves.Split(';'))
        {
            var d = step.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            x += d[0];
            y += d[1];
            _s.In.MoveMouse(x, y);
            _s.Step();
        }
        // The tint must survive dragging; it goes back to the authored colour on release, whether
        // or not a click was raised.
        Assert.Equal(_target.pressedColor, _s.Sprite.color);
        _s.In.ReleaseMouse(0);
        _s.Step();
        Assert.Equal(expected, string.Join(' ', _log));
        Assert.Equal(MapScene.Authored, _s.Sprite.color);
    }

    [Fact]
    public void A_second_finger_at_release_suppresses_only_the_click()
    {
        _s.In.TouchDown(0, 400, 300);
        _s.Step();
        Assert.Equal(_target.pressedColor, _s.Sprite.color);
        // The second finger lands at (700, 500), outside the building, and after the press has
        // been accepted, so the up event and the colour restore must still happen.
        _s.In.TouchDown(1, 700, 500);
        _s.Step();
        _s.In.TouchUp(0);
        _s.Step();
        Assert.Equal("enter down up exit", string.Join(' ', _log));
        Assert.Equal(MapScene.Authored, _s.Sprite.color);
    }

    [Fact]
    public void Two_fingers_at_the_press_do_nothing_and_the_release_paints_no_stale_colour()
    {
        // A normal press saves the authored colour; then the game recolours the sprite.
        _s.In.TouchDown(0, 400, 300);
        _s.Step();
        _s.In.TouchUp(0);
        _s.Step();
        // Differs from the colour saved by the first press, so a release that restored the saved
        // value would be caught at the last colour check.
        var recoloured = new Color(0.2f, 0.9f, 0.2f, 1f);
        _s.Sprite.color = recoloured;
        _log.Clear();

        _s.In.TouchDown(0, 400, 300);
        _s.In.TouchDown(1, 420, 300);
        _s.Step();
        // Other events may be logged here, so the test rules out the press by name and does not
        // ask for an empty log.
        Assert.DoesNotContain("down", _log);
        Assert.Equal(recoloured, _s.Sprite.color);
        _s.In.TouchUp(0);
        _s.In.TouchUp(1);
        _s.Step();
        Assert.Equal(recoloured, _s.Sprite.color);
        Assert.DoesNotContain("click", _log);
    }

    [Fact]
    public void ForceTriggerClick_raises_the_click_without_event_data()
    {
        ZU.InputTarget? seen = null;
        var got = false;
        // Runs beside the constructor's logger. The flag turns true on a null argument, and a
        // non-null seen proves that this handler ran.
        _target.OnPointerClickHandler += e =>
        {
            got = e is null;
            seen = _target;
        };
        _target.ForceTriggerClick();
        Assert.True(got);
        Assert.NotNull(seen);
        Assert.Equal("click", string.Join(' ', _log));
    }

    [Fact]
    public void A_press_greys_the_skeleton_of_a_child_and_the_release_whitens_it()
    {
        // The skeleton sits on a child while the collider is on the building, so the press has to
        // search below its own object.
        var child = new SceneObject("body");
        child.Transform.SetParent(_s.Building.Transform, false);
        var skel = child.AddComponent<SkeletonAnimation>();
        skel.skeleton.SetColor(new Color(1f, 0.2f, 0.2f, 0.7f));
        _s.Step();

        _s.In.MoveMouse(400, 300);
        _s.In.PressMouse(0);
        _s.Step();
        // The reference is held from press to release: set here, null again once the release has
        // painted.
        Assert.Same(skel, _target.skeletonAnimation);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), skel.skeleton.color);
        _s.In.ReleaseMouse(0);
        _s.Step();
        // The release paints white, not the colour before the press.
        Assert.Equal(Color.white, skel.skeleton.color);
        Assert.Null(_target.skeletonAnimation);
    }

    [Fact]
    public void A_press_ignored_for_two_fingers_leaves_the_skeleton_alone()
    {
        var skel = _s.Building.AddComponent<SkeletonAnimation>();
        var authored = new Color(0.3f, 0.6f, 0.9f, 1f);
        skel.skeleton.SetColor(authored);
        _s.In.TouchDown(0, 400, 300);
        _s.In.TouchDown(1, 420, 300);
        _s.Step();
        Assert.Equal(authored, skel.skeleton.color);
        _s.In.TouchUp(0);
        _s.In.TouchUp(1);
        _s.Step();
        Assert.Equal(authored, skel.skeleton.color);
    }
}

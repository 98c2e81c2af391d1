/*
 * Exercises ZuTogglePlus tabs in a ZuToggleGroup, the ZuSlider range call and the sliding
 * SwitchButton. The group tests share the Tabs helper, which builds a group with its tabs and
 * steps once so the group can settle its starting state; the slider and switch tests build their
 * own objects. Clicks go through the scene's input, while other changes are made directly on the
 * properties, which lets the tests tell a reported click from a silent change.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>Toggles, groups, sliders and the sliding switch.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ZuToggleTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    private (ZuToggleGroup Group, ZuTogglePlus[] Tabs) Tabs(int n, bool allowOff = false)
    {
        var g = new SceneObject("tabs", typeof(RectTransform));
        g.Transform.SetParent(_s.Canvas.Transform, false);
        var rt = (RectTransform)g.Transform;
        // Stretching the group over the whole canvas keeps tab positions equal to canvas
        // positions. Tab i starts at x = 100 + 120 * i, so tab 1 starts at 220 and a click at 290
        // lands on it.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var group = g.AddComponent<ZuToggleGroup>();
        group.allowSwitchOff = allowOff;
        var tabs = new ZuTogglePlus[n];
        for (var i = 0; i < n; i++)
        {
            tabs[i] = _s.Add<ZuTogglePlus>("tab" + i, 100 + 120 * i, 100, parent: g);
            tabs[i].stateOn = new SceneObject("on" + i);
            tabs[i].group = group;
        }
        // After this step a group that must keep one tab on has turned on the first; with allowOff
        // it has none on.
        _s.Step();
        return (group, tabs);
    }

    [Fact]
    public void A_group_keeps_one_tab_on_and_refuses_to_switch_the_only_one_off()
    {
        var (group, tabs) = Tabs(3);
        Assert.True(tabs[0].isOn);
        Assert.True(tabs[0].stateOn!.ActiveSelf);
        _s.ClickAt(290, 130);
        Assert.Equal([false, true, false], tabs.Select(t => t.isOn));
        Assert.False(tabs[0].stateOn!.ActiveSelf);
        // Switching off the only active tab is undone by the group. The change comes from code, so
        // Clicks still holds just the one entry from the mouse click.
        tabs[1].isOn = false;
        Assert.True(tabs[1].isOn);
        Assert.Equal([tabs[1]], group.ActiveToggles());
        Assert.Equal(["toggle"], _s.Clicks);
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_have_none_on()
    {
        var (group, tabs) = Tabs(2, allowOff: true);
        Assert.False(group.AnyTogglesOn());
        tabs[0].isOn = true;
        tabs[0].isOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Telling_a_group_about_a_stranger_raises_the_argument_error()
    {
        var (group, _) = Tabs(1);
        // The stranger is never given a group, so naming it to this one must raise the error
        // rather than switch the real tab off.
        var stranger = _s.Add<ZuTogglePlus>("stranger", 500, 500);
        var e = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stranger));
        Assert.StartsWith("ZuToggle ", e.Message);
        Assert.Contains(" is not part of ToggleGroup ", e.Message);
    }

    [Fact]
    public void Destroying_the_group_with_its_tabs_skips_the_groups_check()
    {
        var (group, tabs) = Tabs(2);
        // Capture starts after the setup, so only entries logged by the destruction are checked.
        using var console = new ConsoleCapture();
        EngineObject.DestroyImmediate(group.SceneObject);
        Assert.DoesNotContain(console.Entries, e => e.Type is LogType.Error or LogType.Exception);
        // The array still holds the reference; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(tabs[0] == null);
    }

    [Fact]
    public void Destroying_the_tab_that_is_on_turns_the_next_one_on()
    {
        var (_, tabs) = Tabs(2);
        // Tab 0 was turned on by the setup, so removing it would leave the group with none on.
        EngineObject.DestroyImmediate(tabs[0].SceneObject);
        Assert.True(tabs[1].isOn);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 1f, 0.5f)]
    [InlineData(Slider.Direction.RightToLeft, 0f, 0.5f)]
    [InlineData(Slider.Direction.BottomToTop, 0.5f, 1f)]
    [InlineData(Slider.Direction.TopToBottom, 0.5f, 0f)]
    public void SetMinMaxValue_of_an_empty_range_shows_a_full_bar(Slider.Direction direction, float handleX, float handleY)
    {
        var slider = _s.Add<ZuSlider>("slider", 100, 100, 300, 40);
        var fill = new SceneObject("fill", typeof(RectTransform));
        fill.Transform.SetParent(slider.Transform, false);
        var handle = new SceneObject("handle", typeof(RectTransform));
        handle.Transform.SetParent(slider.Transform, false);
        slider.fillRect = (RectTransform)fill.Transform;
        slider.handleRect = (RectTransform)handle.Transform;
        slider.direction = direction;
        ((RectTransform)handle.Transform).anchorMin = ((RectTransform)handle.Transform).anchorMax = new Vector2(0.5f, 0.5f);
        // With minimum and maximum both 0 the bar counts as full. The fill covers the whole slider
        // in each direction, and the handle goes to the far end of its axis: x = 1 for left to
        // right, x = 0 for right to left. The other axis keeps the 0.5 set just above.
        slider.SetMinMaxValue(0, 0);
        Assert.Equal((Vector2.zero, Vector2.one), (slider.fillRect.anchorMin, slider.fillRect.anchorMax));
        var h = slider.handleRect;
        Assert.Equal(new Vector2(handleX, handleY), h.anchorMin);
        Assert.Equal(new Vector2(handleX, handleY), h.anchorMax);
    }

    [Fact]
    public void A_switch_slides_in_a_tenth_of_a_second_and_switching_mid_slide_turns_it_back()
    {
        var track = _s.Add<Image>("track", 100, 100, 200, 60);
        var sw = _s.Add<SwitchButton>("knob", 0, 0, 80, 60, track.SceneObject);
        var ends = new List<bool>();
        sw.SetSwitchEndAction(ends.Add);
        // Setting the state directly also calls the end action, which is the first true in the
        // list.
        sw.SetSwitchState(true);
        var left = sw.Transform.localPosition.x;
        sw.DoSwitch();
        _s.Step(10);
        var right = sw.Transform.localPosition.x;
        // The knob can travel the track width less its own: 200 - 80 = 120.
        Assert.Equal(left + 120f, right, 3);
        Assert.Equal([true, false], ends);
        sw.DoSwitch();
        // Three frames are 0.05 s, half of the slide, so the next switch reverses a moving knob.
        _s.Step(3);
        Assert.True(sw.isSwitching);
        sw.DoSwitch();
        _s.Step(10);
        Assert.Equal(right, sw.Transform.localPosition.x, 3);
        // The interrupted slide reports nothing; only the return to the right end adds its false.
        Assert.Equal([true, false, false], ends);
        // Switched twice more in a row, the knob still ends on a track end.
        sw.DoSwitch();
        _s.Step(1);
        sw.DoSwitch();
        _s.Step(1);
        // From the right end (false), three switches give true, false, true, and true is the left
        // end.
        sw.DoSwitch();
        _s.Step(10);
        Assert.Equal(left, sw.Transform.localPosition.x, 3);
    }
}

/*
 * A button covering x 100..300 and y 100..200 is driven by scripted input, then its state, tint
 * and click count are compared. The constructor gives it the palette that TintOf also reads, so
 * the expected tint and the applied one come from the same source. Other tests follow the tint
 * over time, into recorded vertex colours, and through a subclass that logs each transition.
 */
using Engine.Tests.Events;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Selectable states from real pointer traffic, and the tint they put on the target graphic.</summary>
public sealed class SelectableTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly Button _button;
    private int _clicks;

    public SelectableTests()
    {
        _button = _s.Control<Button>("btn", 100, 100, 200, 100);
        _button.colors = ControlScene.DistinctColors;
        _button.onClick.AddListener(() => _clicks++);
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each script starts from a fresh button that is neither hovered nor selected. The point (600,
    /// 500) is empty canvas, used both to leave the button and to click elsewhere.
    /// </summary>
    [Theory]
    [InlineData("m 600 500 f", Selectable.SelectionState.Normal, 0)]
    [InlineData("m 150 150 f", Selectable.SelectionState.Highlighted, 0)]
    [InlineData("m 150 150 f p f", Selectable.SelectionState.Pressed, 0)]
    // A click selects the button: selected wins over highlighted while the pointer stays.
    [InlineData("m 150 150 f p f r f", Selectable.SelectionState.Selected, 1)]
    [InlineData("m 150 150 f p f r f m 600 500 f", Selectable.SelectionState.Selected, 1)]
    // Held and moved off: no longer pressed, and the release there is no click.
    [InlineData("m 150 150 f p f m 600 500 f", Selectable.SelectionState.Selected, 0)]
    [InlineData("m 150 150 f p f m 600 500 f r f", Selectable.SelectionState.Selected, 0)]
    // Moved back on while held: pressed again.
    [InlineData("m 150 150 f p f m 600 500 f m 160 150 f", Selectable.SelectionState.Pressed, 0)]
    // A press on empty canvas clears the selection.
    [InlineData("m 150 150 c f m 600 500 c f", Selectable.SelectionState.Normal, 1)]
    public void Pointer_scripts_leave_the_button_in_this_state(string script, Selectable.SelectionState expected, int clicks)
    {
        _s.Run(script);
        Assert.Equal(expected, _button.currentSelectionState);
        Assert.Equal(TintOf(expected), _button.targetGraphic!.tintColor);
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_button_made_not_interactable_shows_disabled_and_ignores_clicks_until_it_is_interactable_again()
    {
        // Hovering first matters for the end of the test: the pointer stays put, so the button
        // must come back as highlighted, not normal.
        _s.Run("m 150 150 f");
        _button.interactable = false;
        // No frame runs between the setter and this check, so the setter itself has to apply the
        // disabled tint.
        Assert.Equal(TintOf(Selectable.SelectionState.Disabled), _button.targetGraphic!.tintColor);
        _s.Run("c f");
        Assert.Equal(0, _clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, _button.currentSelectionState);
        _button.interactable = true;
        // Selected would win over highlighted, so this also shows that the ignored click did not
        // select the button.
        Assert.Equal(Selectable.SelectionState.Highlighted, _button.currentSelectionState);
        _s.Run("c f");
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Submit_clicks_the_selected_button()
    {
        // This click counts as the first of the two and selects the button, which is what lets
        // Return reach it.
        _s.Run("m 150 150 c f");
        _s.Run("k Return f");
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void The_tint_fades_over_the_fade_duration_and_the_authored_colour_stays()
    {
        var colors = ControlScene.DistinctColors;
        colors.fadeDuration = 0.1f;
        _button.colors = colors;
        _button.targetGraphic!.color = new Color(1f, 0f, 0f, 1f);
        // Headless frames last 1/60 s: the fade is under way after two frames and done after six.
        _s.Run("m 150 150 f f");
        var part = _button.targetGraphic.tintColor.r;
        // A value inside this range means the fade is still on its way.
        Assert.InRange(part, 0.81f, 0.99f);
        // Seven frames have now passed, about 0.117 s, which is beyond the 0.1 s fade, so the tint
        // must equal its target exactly.
        _s.Step(5);
        Assert.Equal(colors.highlightedColor, _button.targetGraphic.tintColor);
        // The tint is kept apart from the graphic's own colour, so fading must leave the authored
        // red as it was.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), _button.targetGraphic.color);
    }

    [Fact]
    public void The_drawn_colour_is_the_authored_colour_times_the_state_tint()
    {
        // The device has to exist before the script runs, since it is the script's last frame that
        // is read back.
        using var device = new RecordingDevice();
        _button.targetGraphic!.color = new Color(1f, 0.5f, 0f, 1f);
        _s.Run("m 150 150 f p f f");
        // (100, 100) is a corner of the button. Red gives 255 x 0.6 = 153, green 128 x 0.6 = 76.8,
        // rounded to 77; alpha stays full.
        var corner = device.Last.Vertices.First(v => v.position == new Vector2(100, 100));
        // Pressed tint 0.6 over (255, 128, 0).
        Assert.Equal(new Color32(153, 77, 0, 255), corner.color);
    }

    /// <summary>A subclass sees every state change through the transition hook.</summary>
    private sealed class StateLog : Selectable
    {
        public readonly List<string> States = new();

        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            // An exclamation mark sets instant transitions apart from those that may fade.
            States.Add(state + (instant ? "!" : ""));
            // The base call keeps the normal transition behaviour; the override only listens.
            base.DoStateTransition(state, instant);
        }
    }

    [Fact]
    public void A_subclass_hooks_the_state_transitions()
    {
        var log = _s.Control<StateLog>("log", 400, 100, 100, 100);
        _s.Step();
        _s.Run("m 450 150 f p f r f m 700 500 c f");
        // The first state is applied instantly. Moving in, pressing and releasing give the next
        // three, and the click on empty canvas drops the selection. Leaving while selected adds no
        // entry of its own.
        Assert.Equal("Normal! Highlighted Pressed Selected Normal", string.Join(' ', log.States));
    }

    /// <summary>
    /// Normal takes the default arm, as would any state not listed.
    /// </summary>
    private static Color TintOf(Selectable.SelectionState state)
    {
        var c = ControlScene.DistinctColors;
        return state switch
        {
            Selectable.SelectionState.Highlighted => c.highlightedColor,
            Selectable.SelectionState.Pressed => c.pressedColor,
            Selectable.SelectionState.Selected => c.selectedColor,
            Selectable.SelectionState.Disabled => c.disabledColor,
            _ => c.normalColor,
        };
    }
}

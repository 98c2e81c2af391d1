/*
 * Drives an InputField through scripted mouse and key input and checks its text, caret, selection
 * and events. The constructor builds a field at (100, 100), 400 by 40, with a label as its text
 * component, and logs end and submit events in the order they arrive. Most tests first click at
 * (300, 120), inside the field, because typing has an effect only while the field is focused.
 */
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>A text field focused by a click and edited with typed text and keys, one frame per step.</summary>
public sealed class InputFieldTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly InputField _field;
    private readonly List<string> _log = new();

    public InputFieldTests()
    {
        _field = _s.Control<InputField>("field", 100, 100, 400, 40);
        var label = _s.Box("label", 110, 100, 380, 40, _field.SceneObject, log: false).SceneObject.AddComponent<Text>();
        // The label covers most of the field; with its raycasts off, presses land on the field
        // itself.
        label.raycastTarget = false;
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        _field.textComponent = label;
        _field.onEndEdit.AddListener(t => _log.Add("end:" + t));
        _field.onSubmit.AddListener(t => _log.Add("submit:" + t));
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each row gives the limit, script, final text, caret and events. In the third, two LeftArrows
    /// take the caret in "hello" from 5 to 3, then Backspace removes the letter before it: "helo",
    /// caret 2. Delete in the next row removes the letter after it, so the caret stays at 3. Return
    /// logs the end before the submit and stops the edit, so "cd" is not taken. Escape brings back
    /// the empty text the edit began with.
    /// </summary>
    [Theory]
    [InlineData(0, "t hello f", "hello", 5, "")]
    [InlineData(0, "t hello f k Backspace f", "hell", 4, "")]
    [InlineData(0, "t hello f k LeftArrow f k LeftArrow f k Backspace f", "helo", 2, "")]
    [InlineData(0, "t hello f k LeftArrow f k LeftArrow f k Delete f", "helo", 3, "")]
    [InlineData(0, "t hello f k Home f t X f", "Xhello", 1, "")]
    [InlineData(0, "t hello f k Home f k End f k Backspace f", "hell", 4, "")]
    [InlineData(0, "t hello f k Home f k RightArrow f t Y f", "hYello", 2, "")]
    // Shift extends the selection; typing replaces it, Backspace deletes it.
    [InlineData(0, "t hello f S k LeftArrow f k LeftArrow f s f t Y f", "helY", 4, "")]
    [InlineData(0, "t hello f k Home f S k End f s t Z f", "Z", 1, "")]
    [InlineData(0, "t hello f S k LeftArrow f k LeftArrow f s k Backspace f", "hel", 3, "")]
    // An arrow without Shift collapses the selection at its end.
    [InlineData(0, "t hello f S k LeftArrow f k LeftArrow f s k LeftArrow f t _ f", "hel_lo", 4, "")]
    [InlineData(4, "t hello f", "hell", 4, "")]
    [InlineData(4, "t he f t llo f", "hell", 4, "")]
    [InlineData(4, "t hell f S k LeftArrow f s t XY f", "helX", 4, "")]
    [InlineData(0, "t ab f k Return f", "ab", 2, "end:ab submit:ab")]
    [InlineData(0, "t ab f k KeypadEnter f t cd f", "ab", 2, "end:ab submit:ab")]
    [InlineData(0, "t ab f k Escape f", "", 0, "end:")]
    // A press elsewhere ends the edit without a submit.
    [InlineData(0, "t ab f m 700 500 c f f", "ab", 2, "end:ab")]
    public void Typing_and_keys_edit_the_focused_field(int limit, string script, string text, int caret, string events)
    {
        // 0 means no limit. With 4, surplus letters are dropped, but replacing a selection frees
        // room first: "hell" with its last letter selected takes the X of "XY" and gives "helX".
        _field.characterLimit = limit;
        _s.Run("m 300 120 c f");
        Assert.True(_field.isFocused);
        _s.Run(script);
        Assert.Equal(text, _field.text);
        Assert.Equal(caret, _field.caretPosition);
        Assert.Equal(events, string.Join(' ', _log));
        // The label must show the same text as the field holds.
        Assert.Equal(text, _field.textComponent!.text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_pointer_and_a_drag_selects()
    {
        _field.text = "abcdefgh";
        // One position for each caret index; only differences from the first are used, so the
        // origin of the values does not matter.
        var xs = _field.CaretPositions();
        // Screen x of the caret index i: the label's left edge (110) plus its offset.
        float X(int i) => 110 + (xs[i] - xs[0]);
        // One unit to the right of caret 3 must still pick 3.
        _s.Run($"m {X(3) + 1} 120 p f");
        Assert.Equal(3, _field.caretPosition);
        // One unit short of caret 6 must pick 6, so the nearest caret counts and not the last one
        // passed.
        _s.Run($"m {X(6) - 1} 120 f r f");
        // The anchor stays where the press was and only the focus follows the drag. Carets 3 and 6
        // enclose the letters at 3 to 5, "def".
        Assert.Equal(3, _field.selectionAnchorPosition);
        Assert.Equal(6, _field.selectionFocusPosition);
        Assert.Equal("def", _field.selectedText);
        _s.Run("t X f");
        Assert.Equal("abcXgh", _field.text);
    }

    [Fact]
    public void Value_changes_are_raised_for_each_edit_and_typing_is_ignored_unfocused()
    {
        var values = new List<string>();
        _field.onValueChanged.AddListener(values.Add);
        _s.Run("t nope f");
        Assert.Equal("", _field.text);
        _s.Run("m 300 120 c f t ab f k Backspace f");
        // Two letters typed within one frame raise a single change, "ab"; the Backspace raises the
        // second. The text typed before the click raises none.
        Assert.Equal(new[] { "ab", "a" }, values);
    }

    [Fact]
    public void Enter_on_a_selected_field_that_is_not_editing_starts_the_edit()
    {
        _s.Run("m 300 120 c f t ab f k Return f");
        Assert.False(_field.isFocused);
        // Return ended the edit but left the field selected, so a second Return, in a later frame,
        // starts editing again without a click.
        _s.Run("f k Return f");
        Assert.True(_field.isFocused);
    }
}

/*
 * Checks the text functions behind typing directly, then the tween that uses typing on a label.
 * Prefix cuts a marked-up string after a number of visible elements, and VisibleLength gives the
 * number that the whole string has.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>Typing keeps markup tags and surrogate pairs whole and closes what it opened.</summary>
public sealed class RichTextTypingTests
{
    /// <summary>
    /// An emoji, or a letter with a combining accent, counts as one element. Known tags cost
    /// nothing, and those right after the last element are still opened and closed, as with the
    /// empty size pair. An unknown tag is plain text, so two elements of it are "&lt;u".
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>ab</color>c", 1, "<color=#ff0000>a</color>")]
    [InlineData("<color=#ff0000>ab</color>c", 3, "<color=#ff0000>ab</color>c")]
    [InlineData("<b>x</b><size=20>y</size>", 1, "<b>x</b><size=20></size>")]
    [InlineData("a😀b", 2, "a😀")]
    [InlineData("e\u0301z", 1, "e\u0301")]
    [InlineData("<unknown>ab", 2, "<u")]
    [InlineData("<link=go><i>hi</i></link>", 0, "<link=go><i></i></link>")]
    [InlineData("<material=glow><gradient=sun><alpha=#80>ok</alpha></gradient></material>", 1, "<material=glow><gradient=sun><alpha=#80>o</alpha></gradient></material>")]
    public void Prefix_counts_text_elements_and_keeps_tags_whole(string text, int count, string expected) =>
        Assert.Equal(expected, RichTextTyping.Prefix(text, count));

    /// <summary>
    /// The emoji takes two chars, so "a😀b" has a string length of 4 but a visible length of 3.
    /// </summary>
    [Theory]
    [InlineData("<color=red>ab</color>c", 3)]
    [InlineData("a😀b", 3)]
    [InlineData("<b></b>", 0)]
    [InlineData("", 0)]
    public void VisibleLength_leaves_tags_out(string text, int expected) => Assert.Equal(expected, RichTextTyping.VisibleLength(text));

    [Fact]
    public void A_typing_tween_shows_one_more_element_per_share_of_its_duration()
    {
        using var t = new HeadlessLoop(frameDelta: 0.25);
        var label = new SceneObject("label", typeof(RectTransform)).AddComponent<Text>();
        // Four visible elements over 1 s make one per frame of 0.25 s. The "d" lies outside the
        // bold tag and comes last.
        label.TweenText("<b>😀bc</b>d", 1f);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            t.Step();
            seen.Add(label.text);
        }
        Assert.Equal(["<b>😀</b>", "<b>😀b</b>", "<b>😀bc</b>", "<b>😀bc</b>d"], seen);
    }
}

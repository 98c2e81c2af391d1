/*
 * Checks how tagged text becomes a visible string plus a list of styled runs. The cases go through
 * RichTextMarkup.Parse, and Describe flattens the resulting runs into one compact string, so a
 * whole style layout is compared in a single assertion. The other tests cover what that string
 * leaves out: run offsets, link numbering and parse time on long input. The tests share no state.
 */
using System.Diagnostics;
using System.Text;

namespace Engine.Tests.RichText;

public sealed class RichTextMarkupTests
{
    /// <summary>A run as "text|flags", flags: c=colour(hex) a=alpha s=size b i l=link m g.</summary>
    private static string Describe(RichTextDocument d) => string.Join(" / ", d.Runs.Select(r =>
    {
        var s = r.Style;
        var f = new StringBuilder();
        // Nullable styles print whenever they are set, even at zero, so an alpha of 0 shows as a00
        // while an unset one prints nothing. The order of these checks fixes the order of flags in
        // the expected strings.
        if (s.Color is { } c) { f.Append($"c{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}"); }
        if (s.Alpha is { } a) { f.Append($"a{a:X2}"); }
        if (s.Size is { } size) { f.Append($"s{size:0.##}"); }
        if (s.SizeScale != 1f) { f.Append($"x{s.SizeScale:0.##}"); }
        if (s.Bold) { f.Append('b'); }
        if (s.Italic) { f.Append('i'); }
        // Link is an index into the document's Links, so 0 is a real link and -1 means none.
        if (s.Link >= 0) { f.Append($"l{s.Link}"); }
        if (s.MaterialHash != 0) { f.Append('m'); }
        if (s.GradientHash != 0) { f.Append('g'); }
        return d.Text.Substring(r.Start, r.Length) + "|" + f;
    }));

    /// <summary>
    /// A percentage has two outcomes: inside size=30, 50% resolves to 30 * 0.5 = 15 and prints s15,
    /// while 150% with no size around it stays a scale and prints x1.5. Short hex doubles its
    /// digits, so 0F08 gives 00FF0088. In the crossed row the bold pair still closes, and the
    /// unclosed italic tag stays as literal text inside the bold run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain|")]
    [InlineData("<color=#FF0000>红</color>字", "红字", "红|cFF0000FF / 字|")]
    [InlineData("<color=red>a</color>", "a", "a|cFF0000FF")]
    [InlineData("<color=\"#0F08\">a</color>", "a", "a|c00FF0088")]
    [InlineData("<alpha=#80>a</alpha>", "a", "a|a80")]
    [InlineData("<size=30>a<size=50%>b</size></size>", "ab", "a|s30 / b|s15")]
    [InlineData("<size=150%>a</size>", "a", "a|x1.5")]
    [InlineData("<b>a<i>b</i></b>c", "abc", "a|b / b|bi / c|")]
    [InlineData("<link=\"copy__@@__X\">[复制]</link>", "[复制]", "[复制]|l0")]
    [InlineData("<material=\"Glow\">a</material><gradient=Gold>b</gradient>", "ab", "a|m / b|g")]
    // Bad markup shows as the text it is.
    [InlineData("<blink>a</blink>", "<blink>a</blink>", "<blink>a</blink>|")]
    [InlineData("<color=#ZZZ>a</color>", "<color=#ZZZ>a</color>", "<color=#ZZZ>a</color>|")]
    [InlineData("<color=red a", "<color=red a", "<color=red a|")]
    [InlineData("<b>never closed", "<b>never closed", "<b>never closed|")]
    [InlineData("stray</b>", "stray</b>", "stray</b>|")]
    [InlineData("<b><i>x</b>", "<i>x", "<i>x|b")]
    [InlineData("a < b > c", "a < b > c", "a < b > c|")]
    [InlineData("<size=-3>a</size>", "<size=-3>a</size>", "<size=-3>a</size>|")]
    [InlineData("<link=>a</link>", "<link=>a</link>", "<link=>a</link>|")]
    [InlineData("<b=1>a</b>", "<b=1>a</b>", "<b=1>a</b>|")]
    public void Markup_becomes_runs_and_bad_tags_stay_text(string markup, string visible, string runs)
    {
        var d = RichTextMarkup.Parse(markup);
        Assert.Equal(visible, d.Text);
        Assert.Equal(runs, Describe(d));
    }

    [Fact]
    public void Runs_cover_the_visible_text_in_order_without_gaps()
    {
        var d = RichTextMarkup.Parse("x<b>y<color=#123>z</color></b><i>w</i>v");
        // Running end of the previous run; a gap or overlap makes the next Start differ from it.
        var at = 0;
        foreach (var r in d.Runs)
        {
            Assert.Equal(at, r.Start);
            at += r.Length;
        }
        Assert.Equal(d.Text.Length, at);
        Assert.Equal("xyzwv", d.Text);
    }

    [Fact]
    public void Links_are_numbered_in_order_of_appearance()
    {
        var d = RichTextMarkup.Parse("<link=a>1</link> <link='b'>2</link>");
        Assert.Equal(["a", "b"], d.Links);
        // The space between the two links forms a run of its own, hence the -1 in the middle.
        Assert.Equal([0, -1, 1], d.Runs.Select(r => r.Style.Link));
    }

    [Fact]
    public void Chat_markup_with_thousands_of_tags_parses_in_linear_time()
    {
        // 20 000 opening tags closed in the wrong kind: the worst case for pairing.
        var opens = string.Concat(Enumerable.Repeat("<b>", 20_000));
        var closes = string.Concat(Enumerable.Repeat("</i>", 20_000));
        // Well-formed counterpart: 5 000 levels deep, with one x at each level inside at least one
        // colour and one bold tag.
        var nested = string.Concat(Enumerable.Repeat("<color=#F00><b>x", 5_000)) + string.Concat(Enumerable.Repeat("</b></color>", 5_000));
        var watch = Stopwatch.StartNew();
        var bad = RichTextMarkup.Parse(opens + "text" + closes);
        var good = RichTextMarkup.Parse(nested);
        watch.Stop();
        Assert.Equal(opens + "text" + closes, bad.Text);
        Assert.Equal(new string('x', 5_000), good.Text);
        Assert.All(good.Runs, r => Assert.True(r.Style.Bold && r.Style.Color is not null));
        // The limit covers both parses together and is wall-clock time, so it is set loosely to
        // catch quadratic growth, not small slowdowns.
        Assert.True(watch.ElapsedMilliseconds < 2000, $"parsing took {watch.ElapsedMilliseconds} ms");
    }
}

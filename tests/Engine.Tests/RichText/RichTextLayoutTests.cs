/*
 * Checks the rich text layout by exact positions: line breaking, alignment, margins,
 * justification, sizes, emoji grouping, colours, links and caching. Most tests go through `Lay`,
 * which parses the markup, lays it out with options from `Settings` and returns the shared
 * `_layout`. The y axis points up, so in a box 100 high the first line's baseline lies near 92.
 * Gradients and materials come from a static registry that is cleared after each test; a separate
 * class covers text with nothing to draw.
 */
using Engine.UI;

namespace Engine.Tests.RichText;

/// <summary>
/// Layout with the built-in face's fixed metrics at a 10-unit em: Latin 5 wide, CJK and emoji 10, ascent 8,
/// descent 2, line height 12, cap height 7; so positions are exact numbers.
/// </summary>
[Collection(RichTextRegistryCollection.Name)]
public sealed class RichTextLayoutTests : IDisposable
{
    private readonly Font _font = Font.CreateFallback();
    private readonly RichTextLayout _layout = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        RichTextRegistry.Clear();
        _console.Dispose();
    }

    private RichTextSettings Settings(float width, float height = 100, RichTextAlignment align = RichTextAlignment.TopLeft, bool nbsp = false, Vector4 margin = default) => new()
    {
        Font = _font,
        FontSize = 10,
        LineSpacing = 1,
        Box = new Rect(0, 0, width, height),
        Alignment = align,
        WordWrap = true,
        ForceNonBreakingSpaces = nbsp,
        Color = new Color32(255, 255, 255, 255),
        Margin = margin,
    };

    /// <summary>
    /// Returns the same object each time, so a second call overwrites the results of the first.
    /// Read what you need from one layout before asking for the next.
    /// </summary>
    private RichTextLayout Lay(string markup, in RichTextSettings s)
    {
        _layout.Layout(RichTextMarkup.Parse(markup), s);
        return _layout;
    }

    /// <summary>
    /// Rebuilds the lines from the glyphs. Spaces get no glyph, which is why the expected strings
    /// contain none.
    /// </summary>
    private List<string> Lines(string markup, float width, bool nbsp = false) =>
        Lay(markup, Settings(width, 1000, nbsp: nbsp)).Glyphs.GroupBy(g => g.Line)
            .Select(l => string.Concat(l.Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToList();

    /// <summary>
    /// A width of 30 holds six Latin cells, so "aaa bbb", 35 wide, breaks at the space. With
    /// non-breaking spaces the same text has no break point and is cut wherever it is full: "aaa
    /// bb", then "b ccc". In "中文，好" the comma may not start a line, so 文 moves down with it
    /// although 中文 would fit in 20.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 30f, false, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 30f, true, new[] { "aaabb", "bccc" })]
    [InlineData("aaa\u00A0bbb ccc", 30f, false, new[] { "aaabb", "bccc" })]
    [InlineData("aaaaaaaaaaaa", 40f, false, new[] { "aaaaaaaa", "aaaa" })]
    [InlineData("中文字符测试", 30f, false, new[] { "中文字", "符测试" })]
    [InlineData("中文字符测试", 30f, true, new[] { "中文字", "符测试" })]
    [InlineData("ab中文cd", 20f, false, new[] { "ab中", "文cd" })]
    [InlineData("中文，好", 20f, false, new[] { "中", "文，", "好" })]
    [InlineData("<b>one</b>\n<i>two</i>", 1000f, false, new[] { "one", "two" })]
    public void Lines_break_between_CJK_characters_and_at_Latin_spaces(string markup, float width, bool nbsp, string[] expected)
    {
        Assert.Equal(expected, Lines(markup, width, nbsp));
    }

    /// <summary>
    /// The vertical cases differ in what is centred at y = 50. Center uses the block: 50 + 5 - 8 =
    /// 47. Capline puts the cap height's top there: 50 - 7 = 43. Midline uses half the cap height:
    /// 50 - 3.5 = 46.5. Baseline puts the baseline itself at 50.
    /// </summary>
    [Theory]
    // Box 100 x 100; "ab" is 10 wide, ascent 8, descent 2 (block height 10), cap height 7.
    [InlineData(RichTextAlignment.TopLeft, 0f, 92f)]
    [InlineData(RichTextAlignment.Top, 45f, 92f)]
    [InlineData(RichTextAlignment.Center, 45f, 47f)]
    [InlineData(RichTextAlignment.Right, 90f, 47f)]
    [InlineData(RichTextAlignment.BottomRight, 90f, 2f)]
    [InlineData(RichTextAlignment.Baseline, 45f, 50f)]
    [InlineData(RichTextAlignment.CaplineLeft, 0f, 43f)]
    [InlineData(RichTextAlignment.MidlineRight, 90f, 46.5f)]
    public void Alignment_places_the_text_in_its_box(RichTextAlignment align, float x, float baseline)
    {
        var g = Lay("ab", Settings(100, 100, align)).Glyphs[0];
        Assert.Equal(x, g.X, 3);
        Assert.Equal(baseline, g.Baseline, 3);
    }

    [Fact]
    public void Margins_inset_the_box()
    {
        // The margin order is left, top, right, bottom: x starts at 10 and the baseline is 100 -
        // 20 - 8 = 72. Below, a right margin of 85 leaves the right edge at 15, so text 10 wide
        // starts at 5.
        var g = Lay("ab", Settings(100, 100, RichTextAlignment.TopLeft, margin: new Vector4(10, 20, 0, 0))).Glyphs[0];
        Assert.Equal(10f, g.X, 3);
        Assert.Equal(72f, g.Baseline, 3);
        Assert.Equal(5f, Lay("ab", Settings(100, 100, RichTextAlignment.TopRight, margin: new Vector4(0, 0, 85, 0))).Glyphs[0].X, 3);
    }

    [Theory]
    // "aa bb cc dd" in 30 wraps to "aa bb" and "cc dd" (25 wide each).
    [InlineData(RichTextAlignment.TopJustified, 30f, 25f)]
    [InlineData(RichTextAlignment.TopFlush, 30f, 30f)]
    [InlineData(RichTextAlignment.TopLeft, 25f, 25f)]
    public void Justified_stretches_all_but_a_paragraphs_last_line_and_flush_stretches_every_line(RichTextAlignment align, float firstEnd, float lastEnd)
    {
        var l = Lay("aa bb cc dd", Settings(30, 100, align));
        // A line's end is its last glyph's position plus its advance, which shows whether the line
        // was stretched to the box.
        var ends = l.Glyphs.GroupBy(g => g.Line).Select(g => g.Last().X + g.Last().Advance).ToArray();
        Assert.Equal([firstEnd, lastEnd], ends);
    }

    [Fact]
    public void Justified_CJK_lines_without_spaces_spread_between_characters()
    {
        var l = Lay("中文字符测试好", Settings(35, 100, RichTextAlignment.TopJustified));
        var first = l.Glyphs.Where(g => g.Line == 0).ToArray();
        Assert.Equal(3, first.Length);
        // Three characters take 30 of the 35 units; the 5 left over are shared by the two gaps, so
        // each step is 10 + 2.5.
        Assert.Equal([0f, 12.5f, 25f], first.Select(g => g.X));
    }

    [Fact]
    public void Preferred_size_and_text_bounds()
    {
        var l = Lay("ab\nabcd", Settings(100, 100, margin: new Vector4(1, 2, 3, 4)));
        // The widest line is 4 x 5 = 20, plus margins 1 + 3. The height is ascent 8, one line step
        // of 12 and descent 2, plus margins 2 + 4. The bounds leave the margins out: from x = 1 to
        // 21, and from y = 100 - 2 = 98 down by 22.
        Assert.Equal(20f + 4, l.PreferredWidth, 3);
        Assert.Equal(8 + 12 + 2 + 6f, l.PreferredHeight, 3);
        Assert.Equal(Rect.MinMaxRect(1, 98 - 22, 21, 98), l.TextBounds);
        // Wrapping narrows the lines but the unwrapped width stays the preferred width.
        var wrapped = Lay("abcd abcd", Settings(25));
        // Nine cells of 5 make 45 on a single line; the preferred height, in contrast, follows the
        // two wrapped lines.
        Assert.Equal(45f, wrapped.PreferredWidth, 3);
        Assert.Equal(8 + 12 + 2f, wrapped.PreferredHeight, 3);
    }

    [Fact]
    public void Runs_keep_their_size_and_bold_widens()
    {
        var l = Lay("a<size=20>b</size><b>c</b>", Settings(1000));
        // Size 20 doubles the advance of b to 10, and bold adds 0.6 to the usual 5 for c.
        Assert.Equal([5f, 10f, 5.6f], l.Glyphs.Select(g => MathF.Round(g.Advance, 3)));
        Assert.Equal(16f, l.Glyphs[1].Ascent, 3);
        // The taller run pushes the shared baseline down.
        Assert.All(l.Glyphs, g => Assert.Equal(100 - 16f, g.Baseline, 3));
    }

    [Fact]
    public void Surrogate_pairs_and_emoji_sequences_are_one_element_each()
    {
        // The `\U` escape takes exactly eight digits, so the 1 after the skin tone is a character
        // of its own and starts the keycap sequence.
        var text = "a\U0001F600b\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F1E8\U0001F1F3\U0001F44D\U0001F3FD1\uFE0F\u20E3";
        var l = Lay(text, Settings(1000));
        Assert.Equal([0x61, 0x1F600, 0x62, 0x1F468, 0x1F1E8, 0x1F44D, 0x31], l.Glyphs.Select(g => g.Codepoint));
        // Lengths count UTF-16 units: the family is three pairs and two joiners, 3 x 2 + 2 = 8;
        // the flag is two pairs, the thumb a pair plus its skin tone, and the keycap three single
        // units. A glyph keeps the first code point of its sequence.
        Assert.Equal([1, 2, 1, 8, 4, 4, 3], l.Glyphs.Select(g => g.Length));
        Assert.Equal(text.Length, l.Glyphs.Sum(g => g.Length));
    }

    [Fact]
    public void An_emoji_only_message_lays_out_one_glyph_per_emoji()
    {
        var text = string.Concat(Enumerable.Repeat("\U0001F602\U0001F44D\U0001F3FB\u2764\uFE0F", 100));
        var l = Lay(text, Settings(200));
        // The repeated piece holds three emoji, of which the thumb has a skin tone and the heart a
        // variation selector; neither extra may become a glyph of its own, so 100 repeats give
        // 300.
        Assert.Equal(300, l.Glyphs.Count);
        Assert.All(l.Glyphs, g => Assert.True(g.X + g.Advance <= 200.001f));
    }

    [Fact]
    public void Colour_tags_gradients_alpha_and_materials_paint_the_glyphs()
    {
        var gold = new ColorGradient("Gold", new Color32(255, 255, 0, 255), new Color32(255, 0, 0, 255));
        var glow = new FontMaterial("Glow") { faceColor = new Color(1, 0.5f, 1, 1), outlineWidth = 0.1f };
        RichTextRegistry.TryAddGradient(RichTextRegistry.NameHash("Gold"), gold);
        RichTextRegistry.TryAddMaterial(RichTextRegistry.NameHash("Glow"), glow);
        var l = Lay("<gradient=Gold>g</gradient><color=#00FF00>c</color><alpha=#80>a</alpha><material=Glow>m</material><gradient=Nope>n</gradient>", Settings(1000));
        var g = l.Glyphs;
        // A gradient of two colours runs from top to bottom: the first colour is on the upper
        // corners, the second on the lower ones.
        Assert.Equal(new Color32(255, 255, 0, 255), g[0].TopLeft);
        Assert.Equal(new Color32(255, 0, 0, 255), g[0].BottomRight);
        Assert.Equal(new Color32(0, 255, 0, 255), g[1].BottomLeft);
        Assert.Equal(128, g[2].TopRight.a);
        // The material's face colour tints the white text, with 0.5 becoming 128. Glyphs outside a
        // material tag carry material id 0.
        Assert.Equal(new Color32(255, 128, 255, 255), g[3].TopLeft);
        Assert.Equal(glow.Id, g[3].MaterialId);
        Assert.Equal(0, g[2].MaterialId);
        // An unregistered gradient leaves the label's colour.
        Assert.Equal(new Color32(255, 255, 255, 255), g[4].TopLeft);
    }

    [Fact]
    public void A_point_finds_the_link_under_it()
    {
        var l = Lay("ab<link=\"copy__@@__X\">cd</link>ef", Settings(1000));
        // The link covers x from 10 to 20 on a line between y = 90 and 100. The first point falls
        // on c, the second on a, and the third has the right x but lies below the line.
        Assert.Equal(0, l.FindLink(new Vector2(12, 95)));
        Assert.Equal(-1, l.FindLink(new Vector2(2, 95)));
        Assert.Equal(-1, l.FindLink(new Vector2(12, 50)));
    }

    [Fact]
    public void The_same_document_and_settings_are_laid_out_once()
    {
        var doc = RichTextMarkup.Parse("<b>缓存</b> cache");
        var s = Settings(100);
        // The result tells whether work was done. Settings compare by value, so the copy made with
        // `with { }` still hits the cache, while a new colour misses it. A document parsed again
        // from equal text counts as a different one.
        Assert.True(_layout.Layout(doc, s));
        Assert.False(_layout.Layout(doc, s));
        Assert.False(_layout.Layout(doc, s with { }));
        Assert.Equal(1, _layout.LayoutCount);
        Assert.True(_layout.Layout(doc, s with { Color = new Color32(1, 2, 3, 4) }));
        Assert.True(_layout.Layout(RichTextMarkup.Parse("<b>缓存</b> cache"), s));
        RichTextRegistry.Clear();
        // Passes back the very document and settings of the last layout, so the cleared registry
        // is the one thing that can force the work. With the three earlier layouts this makes 4.
        Assert.True(_layout.Layout(_layout.Document, _layout.Settings));
        Assert.Equal(4, _layout.LayoutCount);
    }

    [Fact]
    public void A_missing_script_warns_once_and_shows_its_stand_in()
    {
        var l = Lay("ก ข", Settings(1000));
        Assert.Equal(2, l.Glyphs.Count);
        Assert.Equal(0, l.Glyphs[0].FontIndex);
        // A different letter of the same script must not warn again. Thai letters begin at U+0E01,
        // so the search text matches a warning about any of the three used here.
        Lay("ค", Settings(1000));
        var warnings = _console.With("U+0E");
        Assert.Single(warnings);
        Assert.Contains("shows as '?'", warnings[0].Text);
    }
}

/// <summary>The material registry is process-wide: tests that fill it do not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RichTextRegistryCollection
{
    public const string Name = "rich-text registry";
}

/// <summary>
/// Covers markup that yields no visible glyph, in boxes of little or no width. The markup names no
/// gradient or material, so these cases do not depend on the registry.
/// </summary>
public sealed class RichTextLayoutEdgeTests
{
    [Theory]
    [InlineData("<b>", 0f)]
    [InlineData("\n\n", 10f)]
    [InlineData("   ", 0f)]
    public void Degenerate_boxes_and_texts_lay_out(string markup, float width)
    {
        var layout = new RichTextLayout();
        layout.Layout(RichTextMarkup.Parse(markup), new RichTextSettings
        {
            Font = Font.CreateFallback(),
            FontSize = 12,
            LineSpacing = 1,
            Box = new Rect(0, 0, width, 100),
            WordWrap = true,
        });
        // Even a lone tag must give one line, so code that reads the first line finds one.
        Assert.True(layout.Lines.Count >= 1);
    }
}

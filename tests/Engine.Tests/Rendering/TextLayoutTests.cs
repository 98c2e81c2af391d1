namespace Engine.Tests.Rendering;

/// <summary>
/// Layout with the built-in face's fixed metrics (Latin 0.5 em, CJK 1 em wide; ascent 0.8, descent 0.2,
/// line height 1.2 em), so positions are exact numbers.
/// </summary>
public sealed class TextLayoutTests
{
    private readonly Font _font = Font.CreateFallback();
    private readonly TextLayout _layout = new();

    private List<string> Lines(string text, float width)
    {
        _layout.Layout(text, _font, 10, 1, new Rect(0, 0, width, 1000), TextAnchor.UpperLeft, true, false);
        return _layout.Cells.GroupBy(c => c.Line).Select(g => new string(g.Select(c => (char)c.Codepoint).ToArray())).ToList();
    }

    [Theory]
    // 10 pixel em: Latin letters are 5 wide, so 40 pixels hold 8 of them.
    [InlineData("aaa bbb ccc", 40f, new[] { "aaabbb", "ccc" })]
    [InlineData("aaaaaaaaaaaa", 40f, new[] { "aaaaaaaa", "aaaa" })]
    [InlineData("中文字符测试", 30f, new[] { "中文字", "符测试" })]
    [InlineData("ab中文cd", 20f, new[] { "ab中", "文cd" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("  lead", 1000f, new[] { "lead" })]
    public void Lines_break_at_spaces_between_wide_characters_or_anywhere_in_a_long_word(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Wrapped_lines_fit_their_box()
    {
        _layout.Layout("the quick brown fox jumps over the lazy dog 中文也一样", _font, 10, 1, new Rect(0, 0, 42, 1000), TextAnchor.UpperLeft, true, false);
        Assert.All(_layout.Cells, c => Assert.True(c.XMax <= 42.001f, $"'{(char)c.Codepoint}' ends at {c.XMax}"));
        Assert.True(_layout.LineCount > 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 92f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 47f)]
    [InlineData(TextAnchor.LowerRight, 90f, 2f)]
    public void Alignment_places_the_block_in_its_box(TextAnchor anchor, float expectedX, float expectedBaseline)
    {
        // Box 100x100 at the origin; the single line "ab" is 10 wide and 10 tall (ascent 8, descent 2).
        _layout.Layout("ab", _font, 10, 1, new Rect(0, 0, 100, 100), anchor, true, false);
        var first = _layout.Cells[0];
        Assert.Equal(expectedX, first.XMin, 3);
        // The cell spans the line box: baseline - descent to baseline + ascent.
        Assert.Equal(expectedBaseline, first.YMin + 2, 3);
        Assert.Equal(10f, first.YMax - first.YMin, 3);
    }

    [Fact]
    public void Truncation_keeps_the_lines_that_fit()
    {
        // Line height 12: a 30-pixel box holds two lines (10 + 12), not three (10 + 24).
        _layout.Layout("a\nb\nc\nd", _font, 10, 1, new Rect(0, 0, 100, 30), TextAnchor.UpperLeft, true, true);
        Assert.Equal("ab", new string(_layout.Cells.Select(c => (char)c.Codepoint).ToArray()));
        Assert.Equal(22f, _layout.Height, 3);
    }

    [Fact]
    public void Measure_reports_the_unwrapped_size()
    {
        var size = _layout.Measure("abcd\n中", _font, 20, 1.5f);
        // Widest line 4 x 10; two lines: 20 (box) + 1.5 x 24 (spacing).
        Assert.Equal(new Vector2(40, 56), size);
    }
}

namespace Engine;

/// <summary>One laid-out character: its codepoint and its cell (pen advance by line box), in layout units, y up.</summary>
public readonly record struct GlyphCell(int Codepoint, float XMin, float YMin, float XMax, float YMax, int Line, int CharIndex);

/// <summary>
/// Lays text out from the font's own metrics: lines split at line breaks and, when wrapping, at spaces or
/// between CJK characters (a word longer than the line breaks anywhere). The same layout serves UI labels
/// and world labels, in headless runs as in the window.
/// </summary>
public sealed class TextLayout
{
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<int> _codepoints = new();

    /// <summary>The cells of the last layout, in text order (spaces and line breaks produce no cell).</summary>
    public List<GlyphCell> Cells { get; } = new();

    /// <summary>Width of the widest line of the last layout.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the last layout (ascender of the first line to the descender of the last).</summary>
    public float Height { get; private set; }

    /// <summary>Number of lines of the last layout.</summary>
    public int LineCount => _lines.Count;

    /// <summary>
    /// Lay <paramref name="text"/> out inside <paramref name="box"/> (y up). With <paramref name="wrap"/>
    /// lines break to fit the box's width; <paramref name="truncate"/> drops lines that fall below the box.
    /// </summary>
    public void Layout(string text, Font font, float fontSize, float lineSpacing, Rect box, TextAnchor anchor, bool wrap, bool truncate)
    {
        Cells.Clear();
        _lines.Clear();
        _codepoints.Clear();
        Width = Height = 0f;
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return;
        }
        for (var i = 0; i < text.Length; i++)
        {
            var cp = TextCodepoints.Next(text, ref i);
            if (cp != '\r')
            {
                _codepoints.Add(cp);
            }
        }
        BreakLines(font, fontSize, wrap ? box.width : float.PositiveInfinity);

        var ascent = font.GetAscent(fontSize);
        var descent = font.GetDescent(fontSize);
        var lineHeight = font.GetLineHeight(fontSize) * lineSpacing;
        var lineCount = _lines.Count;
        if (truncate)
        {
            // Keep the lines whose box fits; always keep one so a too-small box still shows something.
            var fit = lineHeight > 0 ? 1 + (int)MathF.Floor((box.height - (ascent + descent)) / lineHeight + 1e-3f) : lineCount;
            lineCount = Math.Clamp(fit, 1, lineCount);
        }
        Height = (lineCount - 1) * lineHeight + ascent + descent;
        foreach (var l in _lines)
        {
            Width = MathF.Max(Width, l.Width);
        }

        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = row switch
        {
            0 => box.yMax,
            1 => box.center.y + Height * 0.5f,
            _ => box.yMin + Height,
        };
        for (var li = 0; li < lineCount; li++)
        {
            var (start, end, width) = _lines[li];
            var x = column switch
            {
                0 => box.xMin,
                1 => box.center.x - width * 0.5f,
                _ => box.xMax - width,
            };
            var baseline = top - ascent - li * lineHeight;
            for (var i = start; i < end; i++)
            {
                var cp = _codepoints[i];
                var advance = font.GetAdvance(cp, fontSize);
                if (cp is not (' ' or '\t' or '\n'))
                {
                    Cells.Add(new GlyphCell(cp, x, baseline - descent, x + advance, baseline + ascent, li, i));
                }
                x += advance;
            }
        }
    }

    /// <summary>The size text needs without wrapping: (widest line, total height).</summary>
    public Vector2 Measure(string text, Font font, float fontSize, float lineSpacing)
    {
        Layout(text, font, fontSize, lineSpacing, new Rect(0, 0, 0, 0), TextAnchor.UpperLeft, false, false);
        return new Vector2(Width, Height);
    }

    private void BreakLines(Font font, float fontSize, float maxWidth)
    {
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _codepoints.Count; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                _lines.Add((lineStart, i, TrimmedWidth(font, fontSize, lineStart, i)));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            var advance = font.GetAdvance(cp, fontSize);
            if (width + advance > maxWidth && i > lineStart && cp != ' ')
            {
                // Break after the last opportunity on this line, or before this character when there is none.
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                _lines.Add((lineStart, breakAt, TrimmedWidth(font, fontSize, lineStart, breakAt)));
                lineStart = breakAt;
                while (lineStart < _codepoints.Count && _codepoints[lineStart] == ' ')
                {
                    lineStart++;
                }
                width = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    width += font.GetAdvance(_codepoints[k], fontSize);
                }
                lastBreak = -1;
                if (lineStart > i)
                {
                    i = lineStart - 1;
                    continue;
                }
            }
            width += advance;
            if (cp == ' ' || IsWide(cp))
            {
                lastBreak = i + 1;
            }
            else if (i + 1 < _codepoints.Count && IsWide(_codepoints[i + 1]))
            {
                lastBreak = i + 1;
            }
        }
        _lines.Add((lineStart, _codepoints.Count, TrimmedWidth(font, fontSize, lineStart, _codepoints.Count)));
    }

    private float TrimmedWidth(Font font, float fontSize, int start, int end)
    {
        while (end > start && _codepoints[end - 1] == ' ')
        {
            end--;
        }
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += font.GetAdvance(_codepoints[i], fontSize);
        }
        return w;
    }

    /// <summary>CJK ideographs, kana, Hangul and full-width forms: a line may break on either side of them.</summary>
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}

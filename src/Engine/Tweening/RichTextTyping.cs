using System.Globalization;
using System.Text;

namespace Engine.Tweening;

/// <summary>
/// Cuts marked-up text to its first N visible text elements for typing effects: markup tags
/// (<c>&lt;color=...&gt;</c>, <c>&lt;/b&gt;</c>... of the known tag names) count for nothing and are kept whole,
/// and so are surrogate pairs and combining sequences. Tags after the cut are still written, so every
/// opened tag is closed.
/// </summary>
public static class RichTextTyping
{
    private static readonly string[] TagNames = ["color", "alpha", "size", "b", "i", "link", "material", "gradient"];
    private static readonly StringBuilder Builder = new();

    /// <summary>Visible text elements of <paramref name="text"/> (tags left out).</summary>
    public static int VisibleLength(string? text)
    {
        if (string.IsNullOrEmpty(text)) { return 0; }
        var n = 0;
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLength(text, i);
            if (tag > 0) { i += tag; continue; }
            i += StringInfo.GetNextTextElementLength(text, i);
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="count"/> visible text elements of <paramref name="text"/>, with all its tags.</summary>
    public static string Prefix(string? text, int count)
    {
        if (string.IsNullOrEmpty(text)) { return ""; }
        var b = Builder.Clear();
        var n = 0;
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLength(text, i);
            if (tag > 0)
            {
                b.Append(text, i, tag);
                i += tag;
                continue;
            }
            var len = StringInfo.GetNextTextElementLength(text, i);
            if (n < count)
            {
                b.Append(text, i, len);
            }
            n++;
            i += len;
        }
        return b.ToString();
    }

    /// <summary>Length of the known tag starting at <paramref name="i"/>, or 0 when none starts there.</summary>
    public static int TagLength(string text, int i)
    {
        if (text[i] != '<') { return 0; }
        var close = text.IndexOf('>', i + 1);
        if (close < 0) { return 0; }
        var start = i + 1;
        if (start < close && text[start] == '/') { start++; }
        var nameEnd = start;
        while (nameEnd < close && char.IsAsciiLetter(text[nameEnd])) { nameEnd++; }
        var name = text.AsSpan(start, nameEnd - start);
        var known = false;
        foreach (var t in TagNames)
        {
            if (name.Equals(t, StringComparison.OrdinalIgnoreCase)) { known = true; break; }
        }
        if (!known) { return 0; }
        // A closing tag is the bare name; an opening one is the name, or the name and "=value".
        var closing = text[i + 1] == '/';
        if (nameEnd == close || (!closing && text[nameEnd] == '=')) { return close - i + 1; }
        return 0;
    }
}

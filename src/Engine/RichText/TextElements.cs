namespace Engine;

/// <summary>
/// Splits text into the elements a label lays out: one codepoint, or a sequence drawn as one (a surrogate
/// pair, an emoji with its variation selector, skin tone, keycap mark or tag characters, a zero-width-joiner
/// sequence, a flag's two regional indicators, a letter with combining marks). Faster than the general
/// grapheme rules and enough for labels.
/// </summary>
public static class TextElements
{
    /// <summary>The length in UTF-16 units of the element at <paramref name="i"/>, and its first codepoint.</summary>
    public static int Next(string s, int i, out int codepoint)
    {
        var start = i;
        codepoint = TextCodepoints.Next(s, ref i);
        i++;
        if (codepoint == '\r' && i < s.Length && s[i] == '\n')
        {
            return 2;
        }
        var regional = IsRegionalIndicator(codepoint);
        while (i < s.Length)
        {
            if (s[i] < 0x300 && !regional)
            {
                // Nothing below U+0300 attaches to the character before it.
                break;
            }
            var j = i;
            var cp = TextCodepoints.Next(s, ref j);
            if (IsExtender(cp))
            {
                i = j + 1;
                continue;
            }
            if (cp == 0x200D && j + 1 < s.Length)
            {
                // A joiner takes the next codepoint into the element.
                var k = j + 1;
                TextCodepoints.Next(s, ref k);
                i = k + 1;
                continue;
            }
            if (regional && IsRegionalIndicator(cp))
            {
                regional = false;
                i = j + 1;
                continue;
            }
            break;
        }
        return i - start;
    }

    /// <summary>Marks that attach to the codepoint before them.</summary>
    public static bool IsExtender(int cp) =>
        cp is >= 0xFE00 and <= 0xFE0F // variation selectors
        or >= 0x1F3FB and <= 0x1F3FF // skin tones
        or 0x20E3 // keycap
        or >= 0xE0020 and <= 0xE007F // tags
        or >= 0x0300 and <= 0x036F // combining diacritics
        or >= 0x1AB0 and <= 0x1AFF or >= 0x20D0 and <= 0x20FF; // combining marks for symbols

    public static bool IsRegionalIndicator(int cp) => cp is >= 0x1F1E6 and <= 0x1F1FF;

    /// <summary>CJK ideographs, kana, Hangul, full-width forms and emoji: a line may break on either side of them.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
        or >= 0x20000 and <= 0x3FFFF or >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF;

    /// <summary>Punctuation that must not begin a line (a break before it moves to before the character ahead).</summary>
    public static bool IsNoBreakBefore(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or '】' or '〕' or '…' or '～'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}';

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool IsNoBreakAfter(int cp) => cp is '（' or '「' or '『' or '《' or '【' or '〔' or '(' or '[' or '{';

    /// <summary>Spaces that separate words (a line may break after them unless spaces are held together).</summary>
    public static bool IsBreakingSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Whitespace that draws nothing.</summary>
    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0xA0 or 0x3000 or 0x2007 or 0x202F or 0x200B;
}

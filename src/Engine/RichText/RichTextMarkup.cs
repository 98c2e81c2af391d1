/*
 * Turns label markup into visible text plus styled runs in three passes over one token list.
 * Tokenize cuts the source into text and well-formed tags, Match pairs closing tags with opening
 * ones and marks both, and Build copies text and unmatched tags while matched tags move a style
 * stack. The order matters, because Build relies on the matched pairs being properly nested, which
 * Match ensures. Tokens keep source order and cover each character once, so a tag that fails to
 * pair can be copied back exactly. No mutable state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The label markup: &lt;color=#RRGGBB[AA]|name&gt;, &lt;alpha=#AA&gt;, &lt;size=N|N%&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;link="id"&gt;, &lt;material="name"&gt;, &lt;gradient="name"&gt;, each closed by its &lt;/name&gt;.
/// Parsing never fails: a tag the markup does not know, one with a bad value, one missing its '&gt;', an
/// opening tag never closed and a closing tag with nothing open all show as the text they are. Work is
/// linear in the input (a closing tag only searches when a tag of its name is open), so chat text with
/// thousands of tags is safe.
/// </summary>
public static class RichTextMarkup
{
    /// <summary>The longest tag looked at; a '&lt;' without a '&gt;' within this many characters is text.</summary>
    private const int MaxTagLength = 128;

    /// <summary>
    /// Match uses these values as indexes into its array of eight counters, so a new kind needs
    /// that array enlarged as well as a name in TryKind and a case in Build.
    /// </summary>
    private enum Kind : byte
    {
        Color,
        Alpha,
        Size,
        Bold,
        Italic,
        Link,
        Material,
        Gradient,
    }

    /// <summary>
    /// A slice of the source, either text or a tag. TryReadTag fills the kind and value, Tokenize
    /// the position, and Match the pairing.
    /// </summary>
    private struct Token
    {
        public int Start;
        public int Length;
        public bool IsTag;
        public bool Closing;
        /// <summary>
        /// Set only by Match, on both tags of a pair. Build shows a tag without it as literal text.
        /// </summary>
        public bool Matched;
        public Kind Kind;
        /// <summary>
        /// A colour tag uses all four channels; an alpha tag stores its opacity in the alpha
        /// channel and leaves the rest zero.
        /// </summary>
        public Color32 ColorValue;
        /// <summary>
        /// The size as written: for "50%" this is 50 with Percent set, and Build does the division
        /// by 100.
        /// </summary>
        public float Number;
        public bool Percent;
        public string? Value;
    }

    /// <summary>Parse <paramref name="source"/> (null is the empty text) into runs.</summary>
    public static RichTextDocument Parse(string? source)
    {
        if (string.IsNullOrEmpty(source))
        {
            return RichTextDocument.Empty;
        }
        var tokens = Tokenize(source);
        Match(tokens);
        return Build(source, tokens);
    }

    /// <summary>A document showing <paramref name="text"/> as written, tags included, in one plain run.</summary>
    public static RichTextDocument Literal(string? text) => string.IsNullOrEmpty(text)
        ? RichTextDocument.Empty
        : new RichTextDocument(text, text, new List<RichTextRun> { new(0, text.Length, RichTextRunStyle.Plain) }, new List<string>());

    /// <summary>
    /// Walks the source once, with textStart marking the first character not yet put in a token. A
    /// rejected '&lt;' simply stays in the pending text, so neighbouring text and bad tags end up
    /// in one token.
    /// </summary>
    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<')
            {
                i++;
                continue;
            }
            var end = -1;
            // The limit counts both brackets: the last index looked at is i + 127, so the longest
            // accepted tag spans 128 characters.
            var limit = Math.Min(s.Length, i + MaxTagLength);
            for (var k = i + 1; k < limit; k++)
            {
                if (s[k] == '>')
                {
                    end = k;
                    break;
                }
                // A second '<' before any '>' makes the first one text, so in "a < <b>" the bold
                // tag is still found. It also keeps the scan linear, since no stretch is searched
                // again from an earlier '<'.
                if (s[k] == '<')
                {
                    break;
                }
            }
            if (end < 0 || !TryReadTag(s, i + 1, end, out var tag))
            {
                i++;
                continue;
            }
            // Text waiting before the tag must be added first to keep the tokens in source order.
            if (i > textStart)
            {
                tokens.Add(new Token { Start = textStart, Length = i - textStart });
            }
            tag.Start = i;
            tag.Length = end + 1 - i;
            tag.IsTag = true;
            tokens.Add(tag);
            i = end + 1;
            textStart = i;
        }
        if (textStart < s.Length)
        {
            tokens.Add(new Token { Start = textStart, Length = s.Length - textStart });
        }
        return tokens;
    }

    /// <summary>
    /// Reads the characters between the brackets, from inclusive and to exclusive. On false the tag
    /// may be partly filled, and the caller drops it.
    /// </summary>
    private static bool TryReadTag(string s, int from, int to, out Token tag)
    {
        tag = default;
        var body = s.AsSpan(from, to - from);
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Closing = true;
            body = body[1..];
        }
        // The first '=' splits name from value, so "link=a=b" gives the id "a=b".
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (!TryKind(name, out tag.Kind))
        {
            return false;
        }
        // A closing tag is only a name; "</b=1>" is rejected and stays text.
        if (tag.Closing)
        {
            return eq < 0;
        }
        var hasValue = eq >= 0;
        var value = hasValue ? Unquote(body[(eq + 1)..]) : ReadOnlySpan<char>.Empty;
        switch (tag.Kind)
        {
            case Kind.Bold:
            case Kind.Italic:
                return !hasValue;
            case Kind.Color:
                return hasValue && TryColor(value, out tag.ColorValue);
            case Kind.Alpha:
                // Exactly '#' and two hex digits, so "#80" gives an opacity of 128.
                if (hasValue && value.Length == 3 && value[0] == '#' && byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a))
                {
                    tag.ColorValue = new Color32(0, 0, 0, a);
                    return true;
                }
                return false;
            case Kind.Size:
                if (!hasValue)
                {
                    return false;
                }
                // The percent sign comes off before the unit: "50%" and "50px" both parse as 50,
                // and only the first is relative. An empty number fails in TryParse.
                tag.Percent = value.Length > 0 && value[^1] == '%';
                var number = tag.Percent ? value[..^1] : value;
                if (number.EndsWith("px"))
                {
                    number = number[..^2];
                }
                // The range above 0 up to 1000 applies to the number as written, for percentages
                // as well as absolute sizes. The finite check rejects NaN and infinity, which
                // float parsing can produce.
                return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Number)
                    && float.IsFinite(tag.Number) && tag.Number > 0 && tag.Number <= 1000f;
            default:
                // link, material and gradient take any non-empty name.
                if (!hasValue || value.Length == 0)
                {
                    return false;
                }
                tag.Value = value.ToString();
                return true;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote from serving as both ends. Quotes that do not match
        // are left in the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            return v[1..^1];
        }
        return v;
    }

    /// <summary>
    /// Compares the whole name without regard to case and without trimming, so "B" is bold while "
    /// b" is unknown.
    /// </summary>
    private static bool TryKind(ReadOnlySpan<char> name, out Kind kind)
    {
        kind = default;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Color; return true; }
        if (name.Equals("alpha", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Alpha; return true; }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Size; return true; }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Bold; return true; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Italic; return true; }
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Link; return true; }
        if (name.Equals("material", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Material; return true; }
        if (name.Equals("gradient", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Gradient; return true; }
        return false;
    }

    /// <summary>A colour as "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of a few names.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            // More than eight significant digits overflow uint and fail here; the switch on length
            // then accepts only 3, 4, 6 or 8.
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
            {
                return false;
            }
            switch (hex.Length)
            {
                case 3:
                    // Each short digit is doubled into a full byte: "#F80" parses to 0xF80 and
                    // gives 255, 136, 0.
                    color = new Color32(Dup(n >> 8), Dup(n >> 4), Dup(n), 255);
                    return true;
                case 4:
                    color = new Color32(Dup(n >> 12), Dup(n >> 8), Dup(n >> 4), Dup(n));
                    return true;
                case 6:
                    // The byte casts keep the low eight bits of each shift, so "#FF8000" gives
                    // 255, 128, 0.
                    color = new Color32((byte)(n >> 16), (byte)(n >> 8), (byte)n, 255);
                    return true;
                case 8:
                    color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
                    return true;
                default:
                    return false;
            }
        }
        foreach (var (name, c) in Named)
        {
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }
        return false;

        // Multiplying by 17 repeats the digit, as 8 × 17 = 136 = 0x88, and maps 15 to 255.
        static byte Dup(uint nibble) => (byte)((nibble & 0xF) * 17);
    }

    private static readonly (string, Color32)[] Named =
    {
        ("white", new Color32(255, 255, 255, 255)), ("black", new Color32(0, 0, 0, 255)), ("red", new Color32(255, 0, 0, 255)),
        ("green", new Color32(0, 255, 0, 255)), ("blue", new Color32(0, 0, 255, 255)), ("yellow", new Color32(255, 255, 0, 255)),
        ("orange", new Color32(255, 128, 0, 255)), ("purple", new Color32(160, 32, 240, 255)), ("grey", new Color32(128, 128, 128, 255)),
        ("gray", new Color32(128, 128, 128, 255)),
    };

    /// <summary>Pair each closing tag with the nearest open tag of its kind; tags left unpaired are text.</summary>
    private static void Match(List<Token> tokens)
    {
        // Token indexes of the opening tags still waiting for a close, innermost last.
        var stack = new List<int>();
        // How many tags of each kind are on the stack. It must change with every push and pop,
        // because it is what lets a stray closing tag be skipped without a search.
        Span<int> open = stackalloc int[8];
        for (var t = 0; t < tokens.Count; t++)
        {
            var tok = tokens[t];
            if (!tok.IsTag)
            {
                continue;
            }
            var k = (int)tok.Kind;
            if (!tok.Closing)
            {
                stack.Add(t);
                open[k]++;
                continue;
            }
            if (open[k] == 0)
            {
                continue;
            }
            // Tags opened after the one this closes were never closed before it: they stay text.
            while (stack.Count > 0)
            {
                var top = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var topKind = (int)tokens[top].Kind;
                open[topKind]--;
                if (topKind == k)
                {
                    MarkMatched(tokens, top);
                    MarkMatched(tokens, t);
                    break;
                }
            }
        }
    }

    private static void MarkMatched(List<Token> tokens, int i)
    {
        // Token is a struct and the list indexer returns a copy, so the changed copy has to be
        // written back.
        var tok = tokens[i];
        tok.Matched = true;
        tokens[i] = tok;
    }

    private static RichTextDocument Build(string source, List<Token> tokens)
    {
        var text = new StringBuilder(source.Length);
        var runs = new List<RichTextRun>();
        var links = new List<string>();
        // The bottom entry is the plain style and is never popped, since each matched closing tag
        // removes just what its opening tag pushed.
        var styles = new List<RichTextRunStyle> { RichTextRunStyle.Plain };
        var runStart = 0;
        foreach (var tok in tokens)
        {
            if (!tok.IsTag || !tok.Matched)
            {
                text.Append(source, tok.Start, tok.Length);
                continue;
            }
            // A style change: close the run so far.
            if (text.Length > runStart)
            {
                runs.Add(new RichTextRun(runStart, text.Length - runStart, styles[^1]));
                runStart = text.Length;
            }
            if (tok.Closing)
            {
                styles.RemoveAt(styles.Count - 1);
                continue;
            }
            var s = styles[^1];
            // Each tag changes only its own part of the enclosing style. A percentage inside an
            // absolute size resolves at once, so 50% inside 20 gives 10; otherwise it multiplies
            // the scale, so 50% inside 50% gives 0.25. An absolute size resets the scale to 1.
            // Materials and gradients are kept as hashes without checking that the name is
            // registered.
            s = tok.Kind switch
            {
                Kind.Color => s with { Color = tok.ColorValue },
                Kind.Alpha => s with { Alpha = tok.ColorValue.a },
                Kind.Size => !tok.Percent ? s with { Size = tok.Number, SizeScale = 1f }
                    : s.Size is { } outer ? s with { Size = outer * tok.Number / 100f }
                    : s with { SizeScale = s.SizeScale * tok.Number / 100f },
                Kind.Bold => s with { Bold = true },
                Kind.Italic => s with { Italic = true },
                Kind.Link => s with { Link = AddLink(links, tok.Value!) },
                Kind.Material => s with { MaterialHash = RichTextRegistry.NameHash(tok.Value!) },
                _ => s with { GradientHash = RichTextRegistry.NameHash(tok.Value!) },
            };
            styles.Add(s);
        }
        // Text after the last matched tag has no style change to close its run.
        if (text.Length > runStart)
        {
            runs.Add(new RichTextRun(runStart, text.Length - runStart, styles[^1]));
        }
        return new RichTextDocument(source, text.ToString(), runs, links);
    }

    /// <summary>
    /// Adds an entry for each link tag, even when the id repeats, so two links with one id keep
    /// separate indexes.
    /// </summary>
    private static int AddLink(List<string> links, string id)
    {
        links.Add(id);
        return links.Count - 1;
    }
}

namespace Engine;

/// <summary>
/// A font for labels. The engine keeps the face's metrics and lays text out with them (identically in
/// headless runs); the window backend rasterises the glyphs that <see cref="RequestCharactersInTexture"/>
/// asked for into an atlas and grows it when new characters appear. A font without a face
/// (<see cref="isFallback"/>) draws with the backend's built-in font, which has Latin letters only.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? _default;
    private static bool _warnedFallback;
    private readonly HashSet<int> _requested = new();

    private Font(string fontName, TrueTypeFace? face, string? path)
    {
        Name = fontName;
        Face = face;
        this.path = path;
    }

    /// <summary>The file the font came from, when it came from one.</summary>
    public string? path { get; }

    /// <summary>True when the font has no face and draws with the backend's built-in font.</summary>
    public bool isFallback => Face == null;

    /// <summary>
    /// A font file to use as the default instead of asking fontconfig (set before the first label is made,
    /// e.g. from a configuration file). Null asks the system.
    /// </summary>
    public static string? DefaultFontPath { get; set; }

    internal TrueTypeFace? Face { get; }

    /// <summary>Where <see cref="GetDefault"/> asks for the system's Chinese font (tests replace it).</summary>
    internal static Func<string?> SystemFontLookup { get; set; } = SystemFontLocator.ChineseFont;

    /// <summary>Moves whenever a character is requested that was not requested before.</summary>
    internal int CharacterRevision { get; private set; }

    /// <summary>Every codepoint requested so far.</summary>
    internal IReadOnlyCollection<int> RequestedCodepoints => _requested;

    /// <summary>
    /// The default label font: the configured <see cref="DefaultFontPath"/>, else the system's Chinese font;
    /// with neither, the backend's built-in font, and one console warning saying so.
    /// </summary>
    public static Font GetDefault()
    {
        if (_default != null)
        {
            return _default;
        }
        Font? font = null;
        if (DefaultFontPath is { Length: > 0 } configured)
        {
            font = CreateFromFile(configured);
        }
        if (font == null && SystemFontLookup() is { } system)
        {
            font = CreateFromFile(system);
        }
        if (font == null)
        {
            font = CreateFallback();
            WarnFallbackOnce();
        }
        return _default = font;
    }

    /// <summary>Forget the default font so the next <see cref="GetDefault"/> looks again (tests, configuration changes).</summary>
    public static void ResetDefault()
    {
        _default = null;
        _warnedFallback = false;
    }

    /// <summary>A font drawn with the backend's built-in face (Latin letters only).</summary>
    public static Font CreateFallback() => new("Built-in", null, null);

    /// <summary>
    /// Load a TTF, OTF or TTC (first face) file. A missing or damaged file gives a console error naming it and
    /// answers null; callers then use <see cref="GetDefault"/>.
    /// </summary>
    public static Font? CreateFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Font: cannot read font file {path}: {e.Message}");
            return null;
        }
        return CreateFromBytes(data, path);
    }

    /// <summary>Load font bytes; <paramref name="source"/> names them in the console error when they are damaged.</summary>
    public static Font? CreateFromBytes(byte[] data, string source)
    {
        try
        {
            var face = TrueTypeFace.Parse(data);
            return new Font(Path.GetFileNameWithoutExtension(source), face, source);
        }
        catch (FormatException e)
        {
            Debug.LogError($"Font: {source} is not a usable TrueType/OpenType font ({e.Message}).");
            return null;
        }
    }

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => Face?.HasGlyph(codepoint) ?? codepoint is >= 32 and < 127;

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>
    /// Fonts asked, in order, for characters this one lacks (rich-text labels only; e.g. a symbol face after a
    /// CJK face). One level deep: a fallback's own fallbacks are not consulted.
    /// </summary>
    public List<Font> fallbackFontTable { get; } = new();

    /// <summary>
    /// Which font of the chain draws <paramref name="codepoint"/>: 0 for this one, i for
    /// <see cref="fallbackFontTable"/>[i - 1]; 0 also when none has it (this font's '?' stands in).
    /// </summary>
    public int ResolveFallback(int codepoint)
    {
        if (HasCharacter(codepoint) || fallbackFontTable.Count == 0)
        {
            return 0;
        }
        for (var i = 0; i < fallbackFontTable.Count; i++)
        {
            var f = fallbackFontTable[i];
            if (f is not null && f != null && f.HasCharacter(codepoint))
            {
                return i + 1;
            }
        }
        return 0;
    }

    /// <summary>The font at chain position <paramref name="index"/> (see <see cref="ResolveFallback"/>); this one when out of range.</summary>
    public Font ChainFont(int index) =>
        index > 0 && index <= fallbackFontTable.Count && fallbackFontTable[index - 1] is { } f && f != null ? f : this;

    /// <summary>True when some font of the chain has <paramref name="codepoint"/>.</summary>
    public bool ChainHasCharacter(int codepoint) => HasCharacter(codepoint) || ResolveFallback(codepoint) > 0;

    /// <summary>Have one character ready in this font's atlas.</summary>
    internal void RequestCodepoint(int codepoint)
    {
        if (codepoint > 32 && _requested.Add(codepoint))
        {
            CharacterRevision++;
        }
    }

    /// <summary>Ask the renderer to have these characters ready (labels call this whenever their text changes).</summary>
    public void RequestCharactersInTexture(string characters)
    {
        var added = false;
        for (var i = 0; i < characters.Length; i++)
        {
            var cp = TextCodepoints.Next(characters, ref i);
            if (cp > 32 && _requested.Add(cp))
            {
                added = true;
            }
        }
        if (added)
        {
            CharacterRevision++;
        }
    }

    /// <summary>The advance of <paramref name="codepoint"/> at an em size when this font has it (layout's fast path).</summary>
    internal bool TryGetAdvance(int codepoint, float fontSize, out float advance)
    {
        if (Face is { } f)
        {
            var has = f.TryAdvance(codepoint, out var units);
            advance = units * fontSize / f.UnitsPerEm;
            return has;
        }
        advance = GetAdvance(codepoint, fontSize);
        return codepoint is >= 32 and < 127;
    }

    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/> (the em size, in pixels).</summary>
    public float GetAdvance(int codepoint, float fontSize)
    {
        if (Face is { } f)
        {
            return f.Advance(codepoint) * fontSize / f.UnitsPerEm;
        }
        // The built-in face is narrow and has no wide characters; approximate it so layout stays stable.
        return codepoint < 0x2E80 ? fontSize * 0.5f : fontSize;
    }

    /// <summary>Height of capital letters above the baseline, at an em size (0.7 em when the face does not say).</summary>
    public float GetCapHeight(float fontSize) => Face is { CapHeight: > 0 } f ? f.CapHeight * fontSize / f.UnitsPerEm : fontSize * 0.7f;

    /// <summary>Distance from the baseline up to the top of the line box, at an em size.</summary>
    public float GetAscent(float fontSize) => Face is { } f ? f.Ascender * fontSize / f.UnitsPerEm : fontSize * 0.8f;

    /// <summary>Distance from the baseline down to the bottom of the line box (positive), at an em size.</summary>
    public float GetDescent(float fontSize) => Face is { } f ? -f.Descender * fontSize / f.UnitsPerEm : fontSize * 0.2f;

    /// <summary>Baseline-to-baseline distance at an em size (line spacing 1).</summary>
    public float GetLineHeight(float fontSize) =>
        Face is { } f ? (f.Ascender - f.Descender + f.LineGap) * fontSize / f.UnitsPerEm : fontSize * 1.2f;

    /// <summary>The pixel height (ascender to descender) a rasteriser sized by pixel height needs for an em size.</summary>
    internal float PixelHeightForEm(float fontSize) => GetAscent(fontSize) + GetDescent(fontSize);

    private static void WarnFallbackOnce()
    {
        if (_warnedFallback)
        {
            return;
        }
        _warnedFallback = true;
        Debug.LogWarning("Font: no font that can show Chinese was found (fontconfig knows none for ':lang=zh' and no font path is configured). "
            + "Labels use the built-in font, which shows Latin letters only; install a CJK font (e.g. fonts-wqy-microhei) or configure a font file.");
    }
}

internal static class TextCodepoints
{
    /// <summary>The codepoint at <paramref name="i"/> (advancing past a surrogate pair), U+FFFD for a lone surrogate.</summary>
    public static int Next(string s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}

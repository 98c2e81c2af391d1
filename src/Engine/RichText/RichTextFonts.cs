namespace Engine;

/// <summary>
/// The default font chain of rich-text labels: the default label font (the system's CJK face, which also
/// carries Latin letters; a Latin face follows it when it does not) and then the system's symbol and
/// emoji face. Without a symbol face emoji show
/// as '?' and one warning says what to install.
/// </summary>
public static class RichTextFonts
{
    private static Font? _chain;

    /// <summary>Where the symbol face is looked up (tests replace it).</summary>
    internal static Func<string?> SymbolFontLookup { get; set; } = SystemFontLocator.FindSymbolFont;

    /// <summary>Where a Latin face is looked up when the default font has no Latin letters (tests replace it).</summary>
    internal static Func<string?> LatinFontLookup { get; set; } = SystemFontLocator.FindLatinFont;

    /// <summary>A symbol font file to use instead of asking fontconfig; null asks the system.</summary>
    public static string? SymbolFontPath { get; set; }

    /// <summary>The default chain's first font (its fallbacks hold the symbol face).</summary>
    public static Font GetDefault()
    {
        var primary = Font.GetDefault();
        if (ReferenceEquals(primary, _chain))
        {
            return primary;
        }
        if (primary.fallbackFontTable.Count == 0)
        {
            // A CJK face nearly always carries Latin letters; one that does not gets a Latin face behind it.
            if (!primary.HasCharacter('A') && LatinFontLookup() is { } latinPath && Font.CreateFromFile(latinPath) is { } latin)
            {
                primary.fallbackFontTable.Add(latin);
            }
            var path = SymbolFontPath is { Length: > 0 } p ? p : SymbolFontLookup();
            var symbols = path != null ? Font.CreateFromFile(path) : null;
            if (symbols != null)
            {
                primary.fallbackFontTable.Add(symbols);
            }
            else
            {
                Debug.LogWarning("RichText: no font with emoji and symbols was found (fontconfig knows no 'Symbola' and none maps U+1F600); "
                    + "emoji show as '?'. Install fonts-symbola or set RichTextFonts.SymbolFontPath.");
            }
        }
        return _chain = primary;
    }

    /// <summary>Forget the chain so the next <see cref="GetDefault"/> builds it again.</summary>
    public static void ResetDefault() => _chain = null;
}

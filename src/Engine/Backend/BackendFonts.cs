using System.Runtime.CompilerServices;

namespace Engine.Backend;

/// <summary>
/// For graphics backends, not for game code: what a device needs of an engine font to keep glyph atlases.
/// The engine lays text out with the face's metrics; the device rasterises the characters labels asked for
/// (<see cref="RequestedCodepoints"/>) from the face's file data, and catches up whenever
/// <see cref="CharacterRevision"/> moves. A font whose <see cref="Font.isFallback"/> is true has no face:
/// the device draws it with its own built-in font.
/// </summary>
public static class BackendFonts
{
    /// <summary>Moves whenever a character is requested that was not requested before (checked once per label drawn).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CharacterRevision(Font font) => font.CharacterRevision;

    /// <summary>Every codepoint requested so far.</summary>
    public static IReadOnlyCollection<int> RequestedCodepoints(Font font) => font.RequestedCodepoints;

    /// <summary>The face as a standalone font file (one face even when it came from a collection); empty for a fallback font.</summary>
    public static ReadOnlyMemory<byte> FaceData(Font font) => font.Face?.StandaloneData ?? ReadOnlyMemory<byte>.Empty;

    /// <summary>True when the face has a glyph for <paramref name="codepoint"/> (false for a fallback font).</summary>
    public static bool HasGlyph(Font font, int codepoint) => font.Face?.HasGlyph(codepoint) ?? false;

    /// <summary>The pixel height (ascender to descender) a rasteriser sized by pixel height needs for an em size.</summary>
    public static float PixelHeightForEm(Font font, float emSize) => font.PixelHeightForEm(emSize);

    /// <summary>The font of <paramref name="font"/>'s chain that draws a glyph of style number <paramref name="style"/>.</summary>
    public static Font ChainFont(Font font, int style) => font.ChainFont(GlyphStyleBits.FontIndex(style));

    /// <summary>The outline and shadow of a glyph's font material: widths and offsets in ems; false when it has neither.</summary>
    public static bool TryGetEffects(int style, out Color outlineColor, out float outlineWidth, out Color shadowColor, out Vector2 shadowOffset)
    {
        outlineColor = shadowColor = default;
        outlineWidth = 0;
        shadowOffset = default;
        var id = GlyphStyleBits.MaterialId(style);
        if (id == 0 || FontMaterial.Find(id) is not { } m)
        {
            return false;
        }
        outlineColor = m.outlineColor;
        outlineWidth = m.outlineWidth;
        shadowColor = m.shadowColor;
        shadowOffset = m.shadowOffset;
        return outlineWidth > 0 || shadowOffset != Vector2.zero;
    }
}

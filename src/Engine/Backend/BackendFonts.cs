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
}

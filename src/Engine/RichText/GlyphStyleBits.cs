namespace Engine;

/// <summary>
/// The glyph vertices' style number (UIVertex.uv1.y, DrawVertex.style): which font of the chain draws the
/// glyph, synthetic bold, the font material's id, and a flag that the glyph is sized on its own (rich
/// text: the renderer picks the atlas from the glyph's drawn height, not from the label's one size). It
/// stays below 2^24 so a float carries it exactly.
/// </summary>
public static class GlyphStyleBits
{
    private const int MaterialMask = 0x7FFFF;
    private const int BoldBit = 1 << 19;
    private const int FontShift = 20;
    private const int SizedBit = 1 << 23;

    public static int Pack(int fontIndex, bool bold, int materialId) =>
        SizedBit | (Math.Clamp(fontIndex, 0, 7) << FontShift) | (bold ? BoldBit : 0) | (materialId & MaterialMask);

    public static int FontIndex(int style) => (style >> FontShift) & 7;

    public static bool Bold(int style) => (style & BoldBit) != 0;

    public static int MaterialId(int style) => style & MaterialMask;

    public static bool SizedPerGlyph(int style) => (style & SizedBit) != 0;
}

using Engine.UI;

namespace Engine;

/// <summary>
/// Turns a layout into glyph quads: one quad of four vertices per visible glyph, in reading order
/// (lower-left, upper-left, upper-right, lower-right), each vertex with its corner colour, its corner
/// within the glyph cell (uv0) and the codepoint and style number (uv1.x, uv1.y). Italic glyphs lean by
/// shearing the quad about the baseline, so the renderer needs nothing extra for them.
/// </summary>
public static class RichTextGeometry
{
    /// <summary>How far italics lean: horizontal shift per unit of height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    public static void Fill(VertexHelper vh, RichTextLayout layout)
    {
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var bottom = g.Baseline - g.Descent;
            var top = g.Baseline + g.Ascent;
            var lean = g.Italic ? ItalicSlant : 0f;
            var shiftTop = (top - g.Baseline) * lean;
            var shiftBottom = (bottom - g.Baseline) * lean;
            var uv1 = new Vector4(g.Codepoint, GlyphStyleBits.Pack(g.FontIndex, g.Bold, g.MaterialId), 0, 0);
            var start = vh.currentVertCount;
            vh.AddVert(new UIVertex { position = new Vector3(g.X + shiftBottom, bottom), color = g.BottomLeft, uv0 = new Vector4(0, 0, 0, 0), uv1 = uv1 });
            vh.AddVert(new UIVertex { position = new Vector3(g.X + shiftTop, top), color = g.TopLeft, uv0 = new Vector4(0, 1, 0, 0), uv1 = uv1 });
            vh.AddVert(new UIVertex { position = new Vector3(g.X + g.Advance + shiftTop, top), color = g.TopRight, uv0 = new Vector4(1, 1, 0, 0), uv1 = uv1 });
            vh.AddVert(new UIVertex { position = new Vector3(g.X + g.Advance + shiftBottom, bottom), color = g.BottomRight, uv0 = new Vector4(1, 0, 0, 0), uv1 = uv1 });
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>Ask each glyph's font for its character, so the renderer has it in the atlas before drawing.</summary>
    public static void RequestCharacters(RichTextLayout layout)
    {
        var font = layout.Settings.Font;
        if (font is null || font == null)
        {
            return;
        }
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            font.ChainFont(glyphs[i].FontIndex).RequestCodepoint(glyphs[i].Codepoint);
        }
    }
}

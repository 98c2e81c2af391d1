namespace Engine;

/// <summary>
/// Everything besides the text that decides a rich-text layout. Two equal settings over the same parsed
/// text give the same layout, which is what lets a label skip layout while nothing changed.
/// </summary>
public record struct RichTextSettings
{
    /// <summary>The first font of the chain (its <see cref="Font.fallbackFontTable"/> follows).</summary>
    public Font Font;

    /// <summary>The em size in layout units.</summary>
    public float FontSize;

    /// <summary>Factor on the line advance.</summary>
    public float LineSpacing;

    /// <summary>The box laid out in (y up).</summary>
    public Rect Box;

    /// <summary>Insets from the box: left, top, right, bottom.</summary>
    public Vector4 Margin;

    public RichTextAlignment Alignment;

    /// <summary>Break lines to fit the box's width.</summary>
    public bool WordWrap;

    /// <summary>Treat every space as non-breaking (lines break only between CJK characters and inside over-long words).</summary>
    public bool ForceNonBreakingSpaces;

    /// <summary>The colour of text no tag colours.</summary>
    public Color32 Color;

    /// <summary>A gradient over every glyph not coloured by a tag, or null.</summary>
    public ColorGradient? Gradient;
}

/// <summary>
/// One visible glyph of a layout (spaces and line breaks have none), in reading order: its cell runs from
/// <see cref="X"/> to X + <see cref="Advance"/> and from Baseline − <see cref="Descent"/> to Baseline +
/// <see cref="Ascent"/> of its font at its size (y up). Corner colours carry colour tags and gradients.
/// </summary>
public struct RichTextGlyph
{
    public int Codepoint;

    /// <summary>Which font of the chain draws it (0 the label's own, i its fallback i − 1).</summary>
    public int FontIndex;

    public float X;
    public float Baseline;
    public float Advance;
    public float Ascent;
    public float Descent;

    /// <summary>The em size the glyph was laid out at.</summary>
    public float Size;

    /// <summary>Where the element starts in the visible text, and how many UTF-16 units it spans.</summary>
    public int CharIndex;
    public int Length;

    public int Line;

    /// <summary>Index into the document's links, or -1.</summary>
    public int Link;

    public bool Bold;
    public bool Italic;

    /// <summary>The id of the font material painting it, or 0.</summary>
    public int MaterialId;

    public Color32 TopLeft;
    public Color32 TopRight;
    public Color32 BottomLeft;
    public Color32 BottomRight;

    /// <summary>The glyph's cell.</summary>
    public readonly Rect Cell => new(X, Baseline - Descent, Advance, Ascent + Descent);
}

/// <summary>One line of a layout: glyphs [FirstGlyph, FirstGlyph + GlyphCount), its baseline and width.</summary>
public readonly record struct RichTextLine(int FirstGlyph, int GlyphCount, float Baseline, float Width, float Ascent, float Descent);

namespace Engine;

/// <summary>
/// Where rich text sits in its box: a vertical placement (top, middle, bottom, or a line of the first
/// line's glyphs on the box's centre: baseline, midline, capline) and a horizontal one (left, centre,
/// right, justified: every line but a paragraph's last stretched to the width; flush: every line stretched).
/// The value is row × 8 + column.
/// </summary>
public enum RichTextAlignment
{
    TopLeft = 0, Top = 1, TopRight = 2, TopJustified = 3, TopFlush = 4,
    Left = 8, Center = 9, Right = 10, Justified = 11, Flush = 12,
    BottomLeft = 16, Bottom = 17, BottomRight = 18, BottomJustified = 19, BottomFlush = 20,
    BaselineLeft = 24, Baseline = 25, BaselineRight = 26, BaselineJustified = 27, BaselineFlush = 28,
    MidlineLeft = 32, Midline = 33, MidlineRight = 34, MidlineJustified = 35, MidlineFlush = 36,
    CaplineLeft = 40, Capline = 41, CaplineRight = 42, CaplineJustified = 43, CaplineFlush = 44,
}

/// <summary>The horizontal part of a <see cref="RichTextAlignment"/>.</summary>
public enum RichTextHorizontal { Left = 0, Center = 1, Right = 2, Justified = 3, Flush = 4 }

/// <summary>The vertical part of a <see cref="RichTextAlignment"/>.</summary>
public enum RichTextVertical { Top = 0, Middle = 1, Bottom = 2, Baseline = 3, Midline = 4, Capline = 5 }

public static class RichTextAlignments
{
    public static RichTextHorizontal Horizontal(this RichTextAlignment a) => (RichTextHorizontal)Math.Clamp((int)a & 7, 0, 4);

    public static RichTextVertical Vertical(this RichTextAlignment a) => (RichTextVertical)Math.Clamp((int)a >> 3, 0, 5);

    public static RichTextAlignment Of(RichTextVertical v, RichTextHorizontal h) => (RichTextAlignment)((int)v * 8 + (int)h);

    /// <summary>Left and right swapped (for a mirrored layout); centred, justified and flush stay.</summary>
    public static RichTextAlignment Mirrored(this RichTextAlignment a) => a.Horizontal() switch
    {
        RichTextHorizontal.Left => Of(a.Vertical(), RichTextHorizontal.Right),
        RichTextHorizontal.Right => Of(a.Vertical(), RichTextHorizontal.Left),
        _ => a,
    };
}

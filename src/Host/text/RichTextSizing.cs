using Engine;

namespace ZU;

/// <summary>
/// The text-size rule both game labels share: lay the target text out in the label, take the preferred
/// size (the width capped by a positive margin width, the height taken from the text bounds when spaces
/// are held together), then put the label's own text back.
/// </summary>
internal static class RichTextSizing
{
    public static Vector2 Measure(RichTextLabel label, string? targetText)
    {
        string? remembered = null;
        if (!string.IsNullOrEmpty(targetText) && targetText != label.text)
        {
            remembered = label.text;
            label.text = targetText;
        }
        var layout = label.textInfo;
        var size = Size(layout, label.margin, label.rectTransform.rect.width, label.forceNonBreakingSpaces);
        if (remembered != null)
        {
            label.text = remembered;
        }
        return size;
    }

    public static Vector2 Measure(RichTextMesh label, string? targetText)
    {
        string? remembered = null;
        if (!string.IsNullOrEmpty(targetText) && targetText != label.text)
        {
            remembered = label.text;
            label.text = targetText;
        }
        var size = Size(label.textInfo, label.margin, label.size.x, label.forceNonBreakingSpaces);
        if (remembered != null)
        {
            label.text = remembered;
        }
        return size;
    }

    private static Vector2 Size(RichTextLayout layout, Vector4 margin, float boxWidth, bool held)
    {
        var w = layout.PreferredWidth;
        var h = layout.PreferredHeight;
        // The width the margins leave inside the box.
        var marginWidth = boxWidth - margin.x - margin.z;
        if (marginWidth > 0)
        {
            w = MathF.Min(w, marginWidth);
        }
        if (held && layout.TextBounds.height > 0)
        {
            h = layout.TextBounds.height;
        }
        return new Vector2(w, h);
    }
}

namespace Engine;

/// <summary>
/// The style one run of rich text carries, as the markup set it. Absent values (null, 0 hashes) leave the
/// label's own settings in force.
/// </summary>
public readonly record struct RichTextRunStyle
{
    /// <summary>Colour set by a colour tag (replaces the label colour and any gradient).</summary>
    public Color32? Color { get; init; }

    /// <summary>Opacity set by an alpha tag (multiplies the colour's alpha).</summary>
    public byte? Alpha { get; init; }

    /// <summary>An absolute em size in label units, or null.</summary>
    public float? Size { get; init; }

    /// <summary>A factor on the label's em size (1 when no relative size is set).</summary>
    public float SizeScale { get; init; }

    public bool Bold { get; init; }

    public bool Italic { get; init; }

    /// <summary>Index into <see cref="RichTextDocument.Links"/>, or -1.</summary>
    public int Link { get; init; }

    /// <summary>Name hash of a registered font material, or 0.</summary>
    public int MaterialHash { get; init; }

    /// <summary>Name hash of a registered colour gradient, or 0.</summary>
    public int GradientHash { get; init; }

    /// <summary>The style of text outside every tag.</summary>
    public static RichTextRunStyle Plain => new() { SizeScale = 1f, Link = -1 };
}

/// <summary>A stretch of the visible text with one style: characters [Start, Start + Length) of <see cref="RichTextDocument.Text"/>.</summary>
public readonly record struct RichTextRun(int Start, int Length, RichTextRunStyle Style);

namespace Engine;

/// <summary>
/// How a run of text is painted beyond its colour: a face tint multiplied over the glyphs' colours, an
/// outline drawn around each glyph and a drop shadow under it. Widths and offsets are fractions of the em,
/// so they scale with the text. Markup names a material with &lt;material="name"&gt; once it is registered
/// (<see cref="RichTextRegistry"/>).
/// </summary>
public sealed class FontMaterial
{
    private static int _nextId;
    private static readonly Dictionary<int, FontMaterial> ById = new();

    public FontMaterial(string name)
    {
        this.name = name ?? "";
        lock (ById)
        {
            // Ids fit in the glyph vertices' style field next to the font index and bold flag.
            Id = _nextId = _nextId % 0x7FFFF + 1;
            ById[Id] = this;
        }
    }

    public string name { get; set; }

    public Color faceColor { get; set; } = Color.white;

    public Color outlineColor { get; set; } = Color.black;

    /// <summary>Outline thickness in ems; 0 draws none.</summary>
    public float outlineWidth { get; set; }

    public Color shadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Shadow offset in ems (x right, y up); zero draws none.</summary>
    public Vector2 shadowOffset { get; set; }

    /// <summary>The number glyph vertices carry to name this material to the renderer.</summary>
    internal int Id { get; }

    internal static FontMaterial? Find(int id)
    {
        lock (ById)
        {
            return ById.GetValueOrDefault(id);
        }
    }
}

/// <summary>Four corner colours applied to every glyph of a run or label (top to bottom, left to right).</summary>
public sealed class ColorGradient
{
    public ColorGradient(string name, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        this.name = name ?? "";
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomLeft = bottomLeft;
        this.bottomRight = bottomRight;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public ColorGradient(string name, Color top, Color bottom)
        : this(name, top, top, bottom, bottom)
    {
    }

    public string name { get; set; }

    public Color topLeft { get; set; }

    public Color topRight { get; set; }

    public Color bottomLeft { get; set; }

    public Color bottomRight { get; set; }
}

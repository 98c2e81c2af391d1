/*
 * Draws a markup label in world space from a cached layout and cached glyph quads. Setting the
 * text parses it at once, while layout waits until something reads a measurement or Record draws,
 * both of which go through EnsureLayout. The other properties are plain values gathered by
 * Settings on each call, and the layout itself reports whether they made a difference. Quads stay
 * in font pixels, so moving the transform or changing characterSize needs no new layout; bounds
 * and Record apply the scale and matrix themselves.
 */
namespace Engine;

/// <summary>
/// A rich-text label in the world, with the same markup, layout and glyph quads as <see cref="RichTextLabel"/>.
/// Its layout box is <see cref="size"/> font pixels centred on the transform (a zero width lays every
/// paragraph out on one line); one font pixel is <see cref="characterSize"/> / 100 world units.
/// </summary>
public class RichTextMesh : Renderer
{
    private readonly RichTextLayout _layout = new();
    private readonly UI.VertexHelper _quads = new();
    private RichTextDocument _document = RichTextDocument.Empty;
    private string _text = "";
    /// <summary>
    /// Starts true so the first EnsureLayout fills the quads whatever the layout reports.
    /// </summary>
    private bool _quadsDirty = true;

    /// <summary>World units per font pixel at <see cref="characterSize"/> 1.</summary>
    public const float UnitsPerPixel = 0.01f;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            // Assigning an equal string does nothing, so a caller may set the text every frame
            // without a new parse.
            if (_text != value)
            {
                _text = value;
                _document = RichTextMarkup.Parse(value);
                _quadsDirty = true;
            }
        }
    }

    /// <summary>The first font of the chain; null uses <see cref="RichTextFonts.GetDefault"/>.</summary>
    public Font? font { get; set; }

    /// <summary>
    /// The em size in font pixels: 32 at characterSize 1 is 32 × 0.01 = 0.32 world units.
    /// </summary>
    public float fontSize { get; set; } = 32f;

    public float characterSize { get; set; } = 1f;

    public float lineSpacing { get; set; } = 1f;

    public RichTextAlignment alignment { get; set; } = RichTextAlignment.Center;

    /// <summary>The layout box in font pixels, centred on the transform; width 0 does not wrap.</summary>
    public Vector2 size { get; set; }

    public Vector4 margin { get; set; }

    public bool forceNonBreakingSpaces { get; set; }

    public Color color { get; set; } = Color.white;

    public ColorGradient? colorGradientPreset { get; set; }

    public Font EffectiveFont => font is { } f && f != null ? f : RichTextFonts.GetDefault();

    public RichTextDocument document => _document;

    /// <summary>The current layout (font pixels relative to the transform, y up).</summary>
    public RichTextLayout textInfo
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>
    /// Reading this or the other measurements may run a layout first, through textInfo.
    /// </summary>
    public float preferredWidth => textInfo.PreferredWidth;

    public float preferredHeight => textInfo.PreferredHeight;

    public Rect textBounds => textInfo.TextBounds;

    /// <summary>
    /// Measures other markup with this label's settings in a scratch layout, leaving the label's
    /// own layout and quads alone. A width of zero or less turns wrapping off.
    /// </summary>
    public Vector2 GetPreferredValues(string markup, float width, float height)
    {
        var scratch = new RichTextLayout();
        var s = Settings();
        s.Box = new Rect(-width * 0.5f, -height * 0.5f, width > 0 ? width : 0, height);
        s.WordWrap = width > 0;
        scratch.Layout(RichTextMarkup.Parse(markup), s);
        return new Vector2(scratch.PreferredWidth, scratch.PreferredHeight);
    }

    public override Bounds bounds
    {
        get
        {
            var box = textInfo.TextBounds;
            var scale = characterSize * UnitsPerPixel;
            var m = Transform.localToWorldMatrix;
            // Starts as a point at one corner and grows over the other three. All four are needed
            // because a rotated label's extremes can lie at any corner.
            var b = new Bounds(m.MultiplyPoint3x4(new Vector3(box.xMin * scale, box.yMin * scale, 0)), Vector3.zero);
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMax * scale, box.yMax * scale, 0)));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMin * scale, box.yMax * scale, 0)));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMax * scale, box.yMin * scale, 0)));
            return b;
        }
    }

    /// <summary>
    /// Does the same check as a normal read, so the quads are rebuilt only when the layout or text
    /// changed.
    /// </summary>
    public void ForceMeshUpdate() => EnsureLayout();

    private RichTextSettings Settings() => new()
    {
        Font = EffectiveFont,
        FontSize = fontSize,
        LineSpacing = lineSpacing,
        Box = new Rect(-size.x * 0.5f, -size.y * 0.5f, size.x, size.y),
        Margin = margin,
        Alignment = alignment,
        WordWrap = size.x > 0,
        ForceNonBreakingSpaces = forceNonBreakingSpaces,
        Color = color,
        Gradient = colorGradientPreset,
    };

    private void EnsureLayout()
    {
        // Layout must stay the first operand: it then runs on each call, even when the dirty flag
        // alone would force a rebuild, and the quads are never filled from an outdated layout.
        if (_layout.Layout(_document, Settings()) || _quadsDirty)
        {
            _quadsDirty = false;
            // The glyphs are requested before Fill builds quads for them, and Clear keeps the
            // previous quads from piling up.
            RichTextGeometry.RequestCharacters(_layout);
            _quads.Clear();
            RichTextGeometry.Fill(_quads, _layout);
        }
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        EnsureLayout();
        var verts = _quads.Vertices;
        if (verts.Count == 0)
        {
            return;
        }
        var f = EffectiveFont;
        var scale = characterSize * UnitsPerPixel;
        var m = localToWorld;
        // Projects the label's origin and a point one em above it; their distance is the em size
        // on screen. Using the full distance rather than the height difference keeps it right for
        // a label that is rolled.
        var origin = projection.ToPixels(m.MultiplyPoint3x4(Vector3.zero));
        var up = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(0, fontSize * scale, 0)));
        var emPixels = (int)MathF.Round(MathF.Sqrt((up.x - origin.x) * (up.x - origin.x) + (up.y - origin.y) * (up.y - origin.y)));
        // An em that rounds to zero pixels draws nothing and leaves isVisible untouched.
        if (emPixels < 1)
        {
            return;
        }
        isVisible = true;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<Vector3> p = stackalloc Vector3[4];
        // Each glyph quad is four consecutive vertices, and the bound ignores an incomplete group
        // at the end.
        for (var q = 0; q + 3 < verts.Count; q += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var pos = verts[q + k].position;
                p[k] = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(pos.x * scale, pos.y * scale, 0)));
            }
            if (!projection.Overlaps(p))
            {
                continue;
            }
            // Reserves four vertices in the draw list, which the loop below fills with the
            // projected corners, colours and texture coordinates. The two parts of uv1 carry whole
            // numbers stored as floats, hence the casts.
            var v = list.AddTriangles(null, sharedMaterial, 0, f, emPixels, null, 4, DrawList.QuadIndices, out _);
            for (var k = 0; k < 4; k++)
            {
                var src = verts[q + k];
                v[k] = new DrawVertex(new Vector2(p[k].x, p[k].y), new Vector2(src.uv0.x, src.uv0.y), src.color, (int)src.uv1.x) { style = (int)src.uv1.y };
            }
        }
    }
}

namespace Engine;

/// <summary>
/// A text label in the world. Its em is <see cref="fontSize"/> × <see cref="characterSize"/> / 100 world
/// units (so at the default 100 pixels per unit a 32-size label is as tall as 32 sprite pixels), placed
/// around the transform by <see cref="anchor"/>. Glyphs are rasterised at the size they appear on screen.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private bool _layoutDirty = true;
    private float _fontSize = 32f;
    private float _lineSpacing = 1f;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;

    /// <summary>World units per font pixel at <see cref="characterSize"/> 1.</summary>
    public const float UnitsPerPixel = 0.01f;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value != _text)
            {
                _text = value;
                _layoutDirty = true;
            }
        }
    }

    /// <summary>The font; null uses <see cref="Font.GetDefault"/>.</summary>
    public Font? font
    {
        get => _font;
        set
        {
            _font = value;
            _layoutDirty = true;
        }
    }

    /// <summary>The em size in font pixels.</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = MathF.Max(1f, value);
            _layoutDirty = true;
        }
    }

    /// <summary>Scale of the label (world units per em = fontSize × characterSize / 100).</summary>
    public float characterSize { get; set; } = 1f;

    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Which point of the text block sits on the transform; also aligns the lines.</summary>
    public TextAnchor anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            _layoutDirty = true;
        }
    }

    public Color color { get; set; } = Color.white;

    /// <summary>The font actually used (the assigned one, or the default).</summary>
    public Font EffectiveFont => _font is { } f && f != null ? f : Font.GetDefault();

    /// <summary>The laid-out characters, in font pixels relative to the transform (y up).</summary>
    public IReadOnlyList<GlyphCell> Cells
    {
        get
        {
            EnsureLayout();
            return _layout.Cells;
        }
    }

    public override Bounds bounds
    {
        get
        {
            EnsureLayout();
            var scale = characterSize * UnitsPerPixel;
            var m = Transform.localToWorldMatrix;
            var box = BlockBox();
            var b = new Bounds(m.MultiplyPoint3x4(new Vector3(box.xMin * scale, box.yMin * scale, 0)), Vector3.zero);
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMax * scale, box.yMax * scale, 0)));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMin * scale, box.yMax * scale, 0)));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(box.xMax * scale, box.yMin * scale, 0)));
            return b;
        }
    }

    private Rect BlockBox()
    {
        var column = (int)_anchor % 3;
        var row = (int)_anchor / 3;
        var x = column switch { 0 => 0f, 1 => -_layout.Width * 0.5f, _ => -_layout.Width };
        var y = row switch { 0 => -_layout.Height, 1 => -_layout.Height * 0.5f, _ => 0f };
        return new Rect(x, y, _layout.Width, _layout.Height);
    }

    private void EnsureLayout()
    {
        if (!_layoutDirty)
        {
            return;
        }
        _layoutDirty = false;
        var f = EffectiveFont;
        f.RequestCharactersInTexture(_text);
        // A zero-size box at the origin: the anchor picks which corner or edge of the block sits there.
        _layout.Layout(_text, f, _fontSize, _lineSpacing, new Rect(0, 0, 0, 0), _anchor, false, false);
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        EnsureLayout();
        var cells = _layout.Cells;
        if (cells.Count == 0)
        {
            return;
        }
        var f = EffectiveFont;
        var scale = characterSize * UnitsPerPixel;
        var m = localToWorld;
        var origin = projection.ToPixels(m.MultiplyPoint3x4(Vector3.zero));
        var up = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(0, _fontSize * scale, 0)));
        var emPixels = (int)MathF.Round(MathF.Sqrt((up.x - origin.x) * (up.x - origin.x) + (up.y - origin.y) * (up.y - origin.y)));
        if (emPixels < 1)
        {
            return;
        }
        isVisible = true;
        Color32 c = color;
        Span<Vector3> p = stackalloc Vector3[4];
        foreach (var cell in cells)
        {
            p[0] = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(cell.XMin * scale, cell.YMin * scale, 0)));
            p[1] = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(cell.XMin * scale, cell.YMax * scale, 0)));
            p[2] = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(cell.XMax * scale, cell.YMax * scale, 0)));
            p[3] = projection.ToPixels(m.MultiplyPoint3x4(new Vector3(cell.XMax * scale, cell.YMin * scale, 0)));
            if (!projection.Overlaps(p))
            {
                continue;
            }
            var v = list.AddTriangles(null, sharedMaterial, 0, f, emPixels, null, 4, DrawList.QuadIndices, out _);
            v[0] = new DrawVertex(new Vector2(p[0].x, p[0].y), new Vector2(0, 0), c, cell.Codepoint);
            v[1] = new DrawVertex(new Vector2(p[1].x, p[1].y), new Vector2(0, 1), c, cell.Codepoint);
            v[2] = new DrawVertex(new Vector2(p[2].x, p[2].y), new Vector2(1, 1), c, cell.Codepoint);
            v[3] = new DrawVertex(new Vector2(p[3].x, p[3].y), new Vector2(1, 0), c, cell.Codepoint);
        }
    }
}

namespace Engine.UI;

/// <summary>
/// A UI label: <see cref="text"/> in <see cref="font"/> (the default CJK-capable font when none is set) at
/// <see cref="fontSize"/> canvas units, aligned in its rectangle. Each character becomes a cell quad in the
/// geometry (so modifiers can move characters one by one); the glyphs are rasterised at the size they
/// appear on screen.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The font; null uses <see cref="Font.GetDefault"/>.</summary>
    public Font? font
    {
        get => _font;
        set { _font = value; SetVerticesDirty(); }
    }

    /// <summary>The em size in canvas units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(0, value); SetVerticesDirty(); }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetVerticesDirty(); }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set { _alignment = value; SetVerticesDirty(); }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { _horizontalOverflow = value; SetVerticesDirty(); }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set { _verticalOverflow = value; SetVerticesDirty(); }
    }

    /// <summary>Accepted for compatibility; markup is shown as written until rich text is supported.</summary>
    public bool supportRichText { get; set; }

    /// <summary>The font actually used (the assigned one, or the default).</summary>
    public Font EffectiveFont => _font is { } f && f != null ? f : Font.GetDefault();

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float preferredWidth => Scratch.Measure(_text, EffectiveFont, _fontSize, _lineSpacing).x;

    // Measuring runs on the main thread only; one layout serves every query.
    private static readonly TextLayout Scratch = new();

    /// <summary>Height the text needs when wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var l = Scratch;
            var r = rectTransform.rect;
            l.Layout(_text, EffectiveFont, _fontSize, _lineSpacing, new Rect(0, 0, r.width, float.MaxValue), TextAnchor.UpperLeft,
                _horizontalOverflow == HorizontalWrapMode.Wrap, false);
            return l.Height;
        }
    }

    /// <summary>The characters of the last build (canvas units, local space).</summary>
    public IReadOnlyList<GlyphCell> Cells => _layout.Cells;

    internal override Font? GlyphFont => EffectiveFont;

    internal override float GlyphEmSize => _fontSize;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var f = EffectiveFont;
        f.RequestCharactersInTexture(_text);
        _layout.Layout(_text, f, _fontSize, _lineSpacing, GetPixelAdjustedRect(), _alignment,
            _horizontalOverflow == HorizontalWrapMode.Wrap, _verticalOverflow == VerticalWrapMode.Truncate);
        Color32 c = color;
        foreach (var cell in _layout.Cells)
        {
            var start = vh.currentVertCount;
            var glyph = new Vector4(cell.Codepoint, 0, 0, 0);
            vh.AddVert(new UIVertex { position = new Vector3(cell.XMin, cell.YMin), color = c, uv0 = new Vector4(0, 0, 0, 0), uv1 = glyph });
            vh.AddVert(new UIVertex { position = new Vector3(cell.XMin, cell.YMax), color = c, uv0 = new Vector4(0, 1, 0, 0), uv1 = glyph });
            vh.AddVert(new UIVertex { position = new Vector3(cell.XMax, cell.YMax), color = c, uv0 = new Vector4(1, 1, 0, 0), uv1 = glyph });
            vh.AddVert(new UIVertex { position = new Vector3(cell.XMax, cell.YMin), color = c, uv0 = new Vector4(1, 0, 0, 0), uv1 = glyph });
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}

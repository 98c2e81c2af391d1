using Engine.UI;

namespace Engine;

/// <summary>
/// A UI label that shows rich text (<see cref="RichTextMarkup"/>): runs in colours, sizes, bold, italics,
/// gradients and font materials, with links that a point can be tested against. The markup is parsed once
/// per text, the layout runs only when the text, the rectangle or a setting changed, and the geometry is
/// one quad per visible glyph in reading order (so mesh modifiers can animate characters one by one).
/// </summary>
public class RichTextLabel : Graphic
{
    private readonly RichTextLayout _layout = new();
    private RichTextDocument _document = RichTextDocument.Empty;
    private string _text = "";
    private Font? _font;
    private float _fontSize = 24;
    private float _lineSpacing = 1f;
    private RichTextAlignment _alignment = RichTextAlignment.TopLeft;
    private bool _wordWrap = true;
    private bool _forceNonBreakingSpaces;
    private Vector4 _margin;
    private ColorGradient? _gradient;
    private bool _richText = true;

    /// <summary>The markup shown.</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                _document = _richText ? RichTextMarkup.Parse(value) : Plain(value);
                SetVerticesDirty();
            }
        }
    }

    /// <summary>False shows tags as written.</summary>
    public bool richText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _document = value ? RichTextMarkup.Parse(_text) : Plain(_text);
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The first font of the chain; null uses <see cref="RichTextFonts.GetDefault"/>.</summary>
    public Font? font
    {
        get => _font;
        set { _font = value; SetVerticesDirty(); }
    }

    /// <summary>The em size in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set { _fontSize = MathF.Max(0, value); SetVerticesDirty(); }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetVerticesDirty(); }
    }

    public RichTextAlignment alignment
    {
        get => _alignment;
        set { _alignment = value; SetVerticesDirty(); }
    }

    public bool enableWordWrapping
    {
        get => _wordWrap;
        set { _wordWrap = value; SetVerticesDirty(); }
    }

    /// <summary>Hold words together at spaces: lines then break only between CJK characters and inside over-long words.</summary>
    public bool forceNonBreakingSpaces
    {
        get => _forceNonBreakingSpaces;
        set { _forceNonBreakingSpaces = value; SetVerticesDirty(); }
    }

    /// <summary>Insets from the rectangle: left, top, right, bottom.</summary>
    public Vector4 margin
    {
        get => _margin;
        set { _margin = value; SetVerticesDirty(); }
    }

    /// <summary>A gradient over every glyph no colour tag colours, or null.</summary>
    public ColorGradient? colorGradientPreset
    {
        get => _gradient;
        set { _gradient = value; SetVerticesDirty(); }
    }

    /// <summary>The font chain actually used.</summary>
    public Font EffectiveFont => _font is { } f && f != null ? f : RichTextFonts.GetDefault();

    /// <summary>The parsed text.</summary>
    public RichTextDocument document => _document;

    /// <summary>The current layout (laid out on demand).</summary>
    public RichTextLayout textInfo
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Width the text needs on one line per paragraph (margins included).</summary>
    public float preferredWidth => textInfo.PreferredWidth;

    /// <summary>Height the text needs at the rectangle's width (margins included).</summary>
    public float preferredHeight => textInfo.PreferredHeight;

    /// <summary>The union of the visible glyph cells (local space).</summary>
    public Rect textBounds => textInfo.TextBounds;

    /// <summary>
    /// The size <paramref name="markup"/> would need in this label with a box of <paramref name="width"/> ×
    /// <paramref name="height"/> (a width of 0 or less: unbounded): (widest line or the width, height).
    /// </summary>
    public Vector2 GetPreferredValues(string markup, float width, float height)
    {
        var scratch = new RichTextLayout();
        var s = Settings(new Rect(0, 0, width > 0 ? width : float.PositiveInfinity, height));
        if (width <= 0)
        {
            s.WordWrap = false;
        }
        scratch.Layout(_richText ? RichTextMarkup.Parse(markup) : Plain(markup), s);
        return new Vector2(scratch.PreferredWidth, scratch.PreferredHeight);
    }

    /// <summary>The link under <paramref name="screenPoint"/> (pixels, origin lower-left) seen through <paramref name="camera"/>, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local))
        {
            return -1;
        }
        return textInfo.FindLink(local);
    }

    /// <summary>The identifier of link <paramref name="index"/>, or null.</summary>
    public string? GetLinkId(int index) => index >= 0 && index < _document.Links.Count ? _document.Links[index] : null;

    /// <summary>Lay out now if anything changed (tools and tests; drawing does this by itself).</summary>
    public void ForceMeshUpdate() => EnsureLayout();

    internal override Font? GlyphFont => EffectiveFont;

    internal override float GlyphEmSize => _fontSize;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        EnsureLayout();
        RichTextGeometry.RequestCharacters(_layout);
        RichTextGeometry.Fill(vh, _layout);
    }

    /// <summary>A registry change may give a tag's name another meaning: lay out again then (an int compare per frame otherwise).</summary>
    protected internal override void LateUpdate()
    {
        if (_layout.RegistryVersion != RichTextRegistry.Version && _document.Runs.Count > 0)
        {
            SetVerticesDirty();
        }
    }

    private void EnsureLayout() => _layout.Layout(_document, Settings(GetPixelAdjustedRect()));

    private RichTextSettings Settings(Rect box) => new()
    {
        Font = EffectiveFont,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        Box = box,
        Margin = _margin,
        Alignment = _alignment,
        WordWrap = _wordWrap,
        ForceNonBreakingSpaces = _forceNonBreakingSpaces,
        Color = color,
        Gradient = _gradient,
    };

    private static RichTextDocument Plain(string text) => RichTextMarkup.Literal(text);
}

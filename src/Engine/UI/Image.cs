namespace Engine.UI;

/// <summary>
/// Shows a <see cref="Sprite"/> (or plain colour without one) over its rectangle. <see cref="Type.Simple"/>
/// stretches the sprite (optionally keeping its aspect); <see cref="Type.Sliced"/> keeps the sprite's
/// border fixed and stretches the centre; <see cref="Type.Tiled"/> repeats the sprite (its centre, inside a
/// fixed border) at its own size; <see cref="Type.Filled"/> shows the part <see cref="fillAmount"/> of it,
/// cut horizontally, vertically or by an angle swept around a corner, an edge's middle or the centre.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: <see cref="overrideSprite"/> while set, else <see cref="sprite"/>.</summary>
    public Sprite? activeSprite => _overrideSprite is { } o && o != null ? o : _sprite is { } s && s != null ? s : null;

    public Type type
    {
        get => _type;
        set { _type = value; SetVerticesDirty(); }
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetVerticesDirty(); }
    }

    private FillMethod _fillMethod = FillMethod.Radial360;
    private bool _fillClockwise = true;
    private int _fillOrigin;

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>How much of a filled image shows (0-1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            if (!(value >= 0f))
            {
                Debug.LogWarning($"[Image] fillAmount {value} of \"{Name}\" is below 0 or not a number; 0 is used.", this);
            }
            _fillAmount = value > 0f ? MathF.Min(value, 1f) : 0f;
            SetVerticesDirty();
        }
    }

    /// <summary>Direction of radial fills.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set { _fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90: the corner
    /// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180 and Radial360: 0 bottom, then 1-3
    /// going round (Radial180: left, top, right; Radial360: right, top, left).
    /// </summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value & 3; SetVerticesDirty(); }
    }

    public override Texture? mainTexture => activeSprite?.texture;

    /// <summary>Whether the image has a sprite with a nine-slice border.</summary>
    public bool hasBorder => activeSprite is { } s && (s.border.x > 0 || s.border.y > 0 || s.border.z > 0 || s.border.w > 0);

    /// <summary>Size the rectangle to the sprite's pixel size (in canvas units).</summary>
    public void SetNativeSize()
    {
        if (activeSprite is not { } s)
        {
            return;
        }
        var ppu = PixelsPerUnit(s);
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetVerticesDirty();
    }

    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Scales the sprite's pixels per unit for this image: 2 draws sliced borders and tiles at half their size.
    /// Zero, negative or not-a-number values count as 1 (with a warning).
    /// </summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            var v = value;
            if (!(v > 0f) || !float.IsFinite(v))
            {
                Debug.LogWarning($"[Image] pixelsPerUnitMultiplier {value} of \"{Name}\" is not a positive number; 1 is used.", this);
                v = 1f;
            }
            if (v != _pixelsPerUnitMultiplier)
            {
                _pixelsPerUnitMultiplier = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's own (times the multiplier), relative to the canvas's reference.</summary>
    public float pixelsPerUnit => activeSprite is { } s ? PixelsPerUnit(s) : 1f;

    private float PixelsPerUnit(Sprite s) => s.pixelsPerUnit * _pixelsPerUnitMultiplier / MathF.Max(0.0001f, canvas?.referencePixelsPerUnit ?? 100f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        if (s == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            case Type.Sliced when hasBorder:
                BuildSliced(vh, s);
                break;
            case Type.Tiled:
                BuildTiled(vh, s);
                break;
            case Type.Filled:
                BuildFilled(vh, s);
                break;
            default:
                BuildSimple(vh, s);
                break;
        }
    }

    /// <summary>Most quads a tiled image makes; past it the tiles grow so the count stays bounded.</summary>
    private const int MaxTiles = 10000;

    private void BuildTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit(s);
        var b = s.border;
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        var left = MathF.Min(b.x / ppu, r.width * 0.5f);
        var bottom = MathF.Min(b.y / ppu, r.height * 0.5f);
        var right = MathF.Min(b.z / ppu, r.width * 0.5f);
        var top = MathF.Min(b.w / ppu, r.height * 0.5f);
        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        Span<float> us = [s.rect.xMin / tw, (s.rect.xMin + b.x) / tw, (s.rect.xMax - b.z) / tw, s.rect.xMax / tw];
        Span<float> vs = [s.rect.yMin / th, (s.rect.yMin + b.y) / th, (s.rect.yMax - b.w) / th, s.rect.yMax / th];
        // The repeated piece: the sprite inside its border, at the sprite's own size.
        var tileW = (s.rect.width - b.x - b.z) / ppu;
        var tileH = (s.rect.height - b.y - b.w) / ppu;
        if (tileW <= 0 || tileH <= 0)
        {
            BuildSliced(vh, s);
            return;
        }
        var across = MathF.Ceiling((xs[2] - xs[1]) / tileW);
        var up = MathF.Ceiling((ys[2] - ys[1]) / tileH);
        if (across * up > MaxTiles)
        {
            var grow = MathF.Sqrt(across * up / MaxTiles);
            tileW *= grow;
            tileH *= grow;
        }
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y] || (x == 1 && y == 1 && !_fillCenter))
                {
                    continue;
                }
                // Corners stay whole; edges repeat along their length; the centre repeats both ways.
                var stepX = x == 1 ? tileW : xs[x + 1] - xs[x];
                var stepY = y == 1 ? tileH : ys[y + 1] - ys[y];
                for (var x0 = xs[x]; x0 < xs[x + 1] - 1e-4f; x0 += stepX)
                {
                    var x1 = MathF.Min(x0 + stepX, xs[x + 1]);
                    var u1 = us[x] + (us[x + 1] - us[x]) * ((x1 - x0) / stepX);
                    for (var y0 = ys[y]; y0 < ys[y + 1] - 1e-4f; y0 += stepY)
                    {
                        var y1 = MathF.Min(y0 + stepY, ys[y + 1]);
                        var v1 = vs[y] + (vs[y + 1] - vs[y]) * ((y1 - y0) / stepY);
                        Quad(vh, x0, y0, x1, y1, us[x], vs[y], u1, v1, color);
                    }
                }
            }
        }
    }

    private void BuildFilled(VertexHelper vh, Sprite s)
    {
        var fill = _fillAmount;
        if (fill < FillGeometry.RadialEpsilon)
        {
            return;
        }
        var r = GetPixelAdjustedRect();
        var uv = s.uv;
        if (fill > 1f - FillGeometry.RadialEpsilon)
        {
            Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.z, uv.w, color);
            return;
        }
        // The standard cut, shared with the widgets that draw bars and pies: a fill means the same share of
        // the picture on a square or a wide image, quadrant by quadrant.
        FillGeometry.AddFilled(vh, r, uv, _fillMethod, _fillOrigin, _fillClockwise, fill, color);
    }

    private void BuildSimple(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (_preserveAspect && s.rect.height > 0 && r.height > 0)
        {
            var spriteRatio = s.rect.width / s.rect.height;
            var rectRatio = r.width / r.height;
            var pivot = rectTransform.pivot;
            if (spriteRatio > rectRatio)
            {
                var h = r.width / spriteRatio;
                r = new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
            }
            else
            {
                var w = r.height * spriteRatio;
                r = new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
            }
        }
        var p = s.padding;
        if (p.x > 0 || p.y > 0 || p.z > 0 || p.w > 0)
        {
            // The rectangle stands for the art before its transparent margins were cut away: draw the rest inside.
            var fullW = s.rect.width + p.x + p.z;
            var fullH = s.rect.height + p.y + p.w;
            r = Rect.MinMaxRect(r.xMin + r.width * p.x / fullW, r.yMin + r.height * p.y / fullH,
                r.xMax - r.width * p.z / fullW, r.yMax - r.height * p.w / fullH);
        }
        var uv = s.uv;
        Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.z, uv.w, color);
    }

    private void BuildSliced(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit(s);
        var b = s.border;
        // Borders in canvas units, shrunk evenly when the rectangle is smaller than both borders together.
        var left = b.x / ppu;
        var bottom = b.y / ppu;
        var right = b.z / ppu;
        var top = b.w / ppu;
        if (left + right > r.width && left + right > 0)
        {
            var k = r.width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > r.height && bottom + top > 0)
        {
            var k = r.height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        var outer = s.uv;
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        Span<float> us = [outer.x, (s.rect.xMin + b.x) / tw, (s.rect.xMax - b.z) / tw, outer.z];
        Span<float> vs = [outer.y, (s.rect.yMin + b.y) / th, (s.rect.yMax - b.w) / th, outer.w];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }
                Quad(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], color);
            }
        }
    }

    /// <summary>Add a quad from (x0, y0) to (x1, y1) with texture coordinates from (u0, v0) to (u1, v1).</summary>
    internal static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color) =>
        FillGeometry.Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, color);
}

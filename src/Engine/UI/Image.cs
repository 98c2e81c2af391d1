namespace Engine.UI;

/// <summary>
/// Shows a <see cref="Sprite"/> (or plain colour without one) over its rectangle. <see cref="Type.Simple"/>
/// stretches the sprite (optionally keeping its aspect); <see cref="Type.Sliced"/> keeps the sprite's
/// border fixed and stretches the centre. Tiled and filled images are drawn as simple images for now.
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

    private Sprite? activeSprite => _overrideSprite is { } o && o != null ? o : _sprite is { } s && s != null ? s : null;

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

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much of a filled image shows (0-1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); }
    }

    public bool fillClockwise { get; set; } = true;
    public int fillOrigin { get; set; }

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

    /// <summary>Sprite pixels per canvas unit: the sprite's own, relative to the canvas's reference.</summary>
    private float PixelsPerUnit(Sprite s) => s.pixelsPerUnit / MathF.Max(0.0001f, canvas?.referencePixelsPerUnit ?? 100f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        if (s == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (_type == Type.Sliced && hasBorder)
        {
            BuildSliced(vh, s);
        }
        else
        {
            BuildSimple(vh, s);
        }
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
    internal static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0), color, new Vector2(u0, v0));
        vh.AddVert(new Vector3(x0, y1), color, new Vector2(u0, v1));
        vh.AddVert(new Vector3(x1, y1), color, new Vector2(u1, v1));
        vh.AddVert(new Vector3(x1, y0), color, new Vector2(u1, v0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a quad: <see cref="rect"/> in texture pixels (origin lower-left),
/// <see cref="pivot"/> in pixels from the rect's lower-left (the point that sits on the transform),
/// <see cref="pixelsPerUnit"/> texture pixels per world unit, and <see cref="border"/> (left, bottom,
/// right, top) for nine-slice drawing.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, Vector4 padding)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.padding = padding;
        Name = texture.Name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area of the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the rect's lower-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>
    /// Transparent margins (left, bottom, right, top, in pixels) that were cut away from the art around
    /// <see cref="rect"/>: an image draws the rect inset by them, so trimmed art keeps its place. Zero for a
    /// sprite made from its own rect.
    /// </summary>
    public Vector4 padding { get; }

    /// <summary>Texture coordinates of the part inside the border: (left, bottom, right, top).</summary>
    public Vector4 innerUV
    {
        get
        {
            var tw = (float)texture.width;
            var th = (float)texture.height;
            return new Vector4((rect.xMin + border.x) / tw, (rect.yMin + border.y) / th, (rect.xMax - border.z) / tw, (rect.yMax - border.w) / th);
        }
    }

    /// <summary>The area in the texture, in pixels (the same as <see cref="rect"/>: sprites are not packed).</summary>
    public Rect textureRect => rect;

    /// <summary>Texture coordinates of the rect: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 uv
    {
        get
        {
            var tw = (float)texture.width;
            var th = (float)texture.height;
            return new Vector4(rect.xMin / tw, rect.yMin / th, rect.xMax / tw, rect.yMax / th);
        }
    }

    /// <summary>The local-space box the sprite covers, in world units, with the pivot at the origin.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var min = new Vector3(-pivot.x / pixelsPerUnit, -pivot.y / pixelsPerUnit, 0f);
            return new Bounds(min + size * 0.5f, size);
        }
    }

    /// <summary>
    /// Make a sprite. <paramref name="pivot"/> is normalised within <paramref name="rect"/> ((0.5, 0.5) is the
    /// centre). A rect outside the texture is clipped to it; a border that does not fit inside the rect is
    /// shrunk to fit (with a warning naming the texture).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Create(texture, rect, pivot, pixelsPerUnit, border, default);

    /// <summary>As the other form, with the transparent margins cut away around the art (<see cref="padding"/>).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Vector4 padding)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clipped = Rect.MinMaxRect(
            Math.Clamp(rect.xMin, 0, texture.width), Math.Clamp(rect.yMin, 0, texture.height),
            Math.Clamp(rect.xMax, 0, texture.width), Math.Clamp(rect.yMax, 0, texture.height));
        if (pixelsPerUnit <= 0f)
        {
            pixelsPerUnit = 100f;
        }
        if (!float.IsFinite(pivot.x) || !float.IsFinite(pivot.y))
        {
            pivot = new Vector2(0.5f, 0.5f);
        }
        return new Sprite(texture, clipped, new Vector2(pivot.x * clipped.width, pivot.y * clipped.height), pixelsPerUnit,
            FitBorder(texture, clipped, border), Positive(padding));
    }

    /// <summary>
    /// Borders are pixels inside the rect: negative or not-a-number sides count as 0, and two sides that add up to
    /// more than the rect's size are scaled down together so that they meet.
    /// </summary>
    private static Vector4 FitBorder(Texture2D texture, Rect rect, Vector4 border)
    {
        var b = Positive(border);
        var fitted = b;
        if (b.x + b.z > rect.width)
        {
            var k = rect.width / (b.x + b.z);
            fitted.x = b.x * k;
            fitted.z = b.z * k;
        }
        if (b.y + b.w > rect.height)
        {
            var k = rect.height / (b.y + b.w);
            fitted.y = b.y * k;
            fitted.w = b.w * k;
        }
        if (fitted != border)
        {
            Debug.LogWarning($"[Sprite] The border {border} of \"{texture.Name}\" does not fit its {rect.width} x {rect.height} pixels; it is drawn as {fitted}. Fix the border in the sprite's import settings.");
        }
        return fitted;
    }

    private static Vector4 Positive(Vector4 v) => new(Side(v.x), Side(v.y), Side(v.z), Side(v.w));

    private static float Side(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>A sprite covering the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    private Vector2[]? _vertices;

    /// <summary>
    /// The outline of the sprite's mesh in local units (pivot at the origin): the points given by
    /// <see cref="OverrideGeometry"/>, else traced once from the pixels (where rays from the centre first meet
    /// a pixel at least half opaque; 32 rays), else the rect's four corners.
    /// </summary>
    public Vector2[] vertices => (Vector2[])(_vertices ??= TraceOutline()).Clone();

    /// <summary>Replace the mesh outline (local units, pivot at the origin); the triangles are not kept.</summary>
    public void OverrideGeometry(Vector2[] vertices, ushort[]? triangles = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        _vertices = (Vector2[])vertices.Clone();
    }

    private Vector2[] TraceOutline()
    {
        const int rays = 32;
        var ppu = pixelsPerUnit;
        var corners = new[]
        {
            new Vector2(-pivot.x / ppu, -pivot.y / ppu), new Vector2(-pivot.x / ppu, (rect.height - pivot.y) / ppu),
            new Vector2((rect.width - pivot.x) / ppu, (rect.height - pivot.y) / ppu), new Vector2((rect.width - pivot.x) / ppu, -pivot.y / ppu),
        };
        if (rect.width < 2 || rect.height < 2)
        {
            return corners;
        }
        var pixels = texture.GetPixels32();
        var tw = texture.width;
        var th = texture.height;
        bool Opaque(int x, int y) => x >= 0 && y >= 0 && x < tw && y < th && pixels[y * tw + x].a >= 128;
        var cx = rect.x + rect.width * 0.5f;
        var cy = rect.y + rect.height * 0.5f;
        var result = new List<Vector2>(rays);
        var anyTransparent = false;
        for (var i = 0; i < rays; i++)
        {
            var a = i * MathF.PI * 2f / rays;
            var dx = MathF.Cos(a);
            var dy = MathF.Sin(a);
            // Distance to the rect's edge along the ray, then walk inwards to the first opaque pixel.
            var tx = dx != 0 ? (rect.width * 0.5f) / MathF.Abs(dx) : float.MaxValue;
            var ty = dy != 0 ? (rect.height * 0.5f) / MathF.Abs(dy) : float.MaxValue;
            var t = MathF.Min(tx, ty) - 0.5f;
            var edge = t;
            while (t > 0 && !Opaque((int)(cx + dx * t), (int)(cy + dy * t)))
            {
                t -= 0.5f;
            }
            if (t < edge - 1f)
            {
                anyTransparent = true;
            }
            if (t > 0)
            {
                var px = cx + dx * t - rect.x;
                var py = cy + dy * t - rect.y;
                result.Add(new Vector2((px - pivot.x) / ppu, (py - pivot.y) / ppu));
            }
        }
        return anyTransparent && result.Count >= 3 ? result.ToArray() : corners;
    }
}

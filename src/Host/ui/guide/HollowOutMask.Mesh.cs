using Engine;
using Engine.UI;

namespace ZU;

// The overlay's geometry: a band in the graphic's colour around the hole, and a nine-sliced frame over the hole.
public partial class HollowOutMask
{
    private bool _warnedNoSprite;

    // The band between the outer rectangle and the hole, then the frame's nine slices.
    private static readonly int[] Triangles =
    {
        4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4,
        4, 12, 19, 8, 12, 19, 12, 8, 13, 9, 8, 13, 13, 9, 5, 14, 9, 5,
        19, 8, 18, 11, 8, 18, 8, 9, 11, 10, 9, 11, 9, 10, 14, 15, 10, 14,
        18, 7, 11, 17, 7, 11, 11, 10, 17, 16, 10, 17, 10, 15, 16, 6, 15, 16,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        Color32 c = color;
        var noHole = focusTargetMin == Vector3.zero && focusTargetMax == Vector3.zero;
        if (!noHole && !(float.IsFinite(focusTargetMin.x) && float.IsFinite(focusTargetMin.y) && float.IsFinite(focusTargetMax.x) && float.IsFinite(focusTargetMax.y)))
        {
            Debug.LogWarning($"[HollowOutMask] \"{SceneObject.Name}\": the hole {focusTargetMin} - {focusTargetMax} is not a number; the overlay shows no hole");
            noHole = true;
        }
        if (noHole)
        {
            // No hole: the plain rectangle. Its texture coordinate lies outside the frame sprite (as the band's do),
            // so it shows the graphic's colour rather than the frame stretched over the screen.
            var outside = new Vector2(-1, -1);
            vh.AddVert(new Vector3(r.xMin, r.yMin), c, outside);
            vh.AddVert(new Vector3(r.xMin, r.yMax), c, outside);
            vh.AddVert(new Vector3(r.xMax, r.yMax), c, outside);
            vh.AddVert(new Vector3(r.xMax, r.yMin), c, outside);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
            return;
        }
        float L = r.xMin, R = r.xMax, B = r.yMin, T = r.yMax;
        float hx0 = focusTargetMin.x - frameAugmenterX, hx1 = focusTargetMax.x + frameAugmenterX;
        float hy0 = focusTargetMin.y - frameAugmenterY, hy1 = focusTargetMax.y + frameAugmenterY;
        FrameWidths(out var l, out var rr, out var b, out var t, out var uL, out var uR, out var vB, out var vT);
        // Frame sides that would overlap shrink in proportion until they meet; a zero border needs no shrinking.
        float w = hx1 - hx0, h = hy1 - hy0;
        if (l + rr > 0 && w < l + rr)
        {
            var k = Math.Max(0f, w) / (l + rr);
            l *= k;
            rr *= k;
        }
        if (b + t > 0 && h < b + t)
        {
            var k = Math.Max(0f, h) / (b + t);
            b *= k;
            t *= k;
        }
        Add(vh, L, T, c, -1, 2);
        Add(vh, R, T, c, 2, 2);
        Add(vh, R, B, c, 2, -1);
        Add(vh, L, B, c, -1, -1);
        Add(vh, hx0, hy1, c, 0, 1);
        Add(vh, hx1, hy1, c, 1, 1);
        Add(vh, hx1, hy0, c, 1, 0);
        Add(vh, hx0, hy0, c, 0, 0);
        Add(vh, hx0 + l, hy1 - t, c, uL, vT);
        Add(vh, hx1 - rr, hy1 - t, c, uR, vT);
        Add(vh, hx1 - rr, hy0 + b, c, uR, vB);
        Add(vh, hx0 + l, hy0 + b, c, uL, vB);
        Add(vh, hx0 + l, hy1, c, uL, 1);
        Add(vh, hx1 - rr, hy1, c, uR, 1);
        Add(vh, hx1, hy1 - t, c, 1, vT);
        Add(vh, hx1, hy0 + b, c, 1, vB);
        Add(vh, hx1 - rr, hy0, c, uR, 0);
        Add(vh, hx0 + l, hy0, c, uL, 0);
        Add(vh, hx0, hy0 + b, c, 0, vB);
        Add(vh, hx0, hy1 - t, c, 0, vT);
        for (var i = 0; i < Triangles.Length; i += 3)
        {
            vh.AddTriangle(Triangles[i], Triangles[i + 1], Triangles[i + 2]);
        }
    }

    private static void Add(VertexHelper vh, float x, float y, Color32 c, float u, float v) =>
        vh.AddVert(new Vector3(x, y), c, new Vector2(u, v));

    /// <summary>
    /// Frame widths (left, right, bottom, top) and the texture coordinates of the frame sprite's inner rectangle.
    /// Without a frame sprite there is no frame: zero widths and the whole texture, with one warning.
    /// </summary>
    private void FrameWidths(out float l, out float r, out float b, out float t, out float uL, out float uR, out float vB, out float vT)
    {
        var sprite = baseSprite is { } s && s != null && s.texture != null ? s : null;
        if (sprite is null)
        {
            if (!_warnedNoSprite)
            {
                _warnedNoSprite = true;
                Debug.LogWarning($"[HollowOutMask] \"{SceneObject.Name}\" has no frame sprite; the hole is drawn without a frame (give Init a sprite)");
            }
            l = r = b = t = 0;
            uL = vB = 0;
            uR = vT = 1;
            return;
        }
        var border = sprite.border;
        if (useSpirteBorder)
        {
            l = border.x;
            b = border.y;
            r = border.z;
            t = border.w;
        }
        else
        {
            l = r = b = t = float.IsFinite(spriteBorder) ? Math.Max(0f, spriteBorder) : 0f;
        }
        var tex = sprite.texture;
        var rect = sprite.rect;
        float tw = Math.Max(1, tex.width), th = Math.Max(1, tex.height);
        // A border wider than the sprite would turn the inner rectangle inside out: clamp it to the middle.
        float bl = Math.Clamp(border.x, 0, rect.width), br = Math.Clamp(border.z, 0, rect.width - bl);
        float bb = Math.Clamp(border.y, 0, rect.height), bt = Math.Clamp(border.w, 0, rect.height - bb);
        uL = (rect.xMin + bl) / tw;
        uR = (rect.xMax - br) / tw;
        vB = (rect.yMin + bb) / th;
        vT = (rect.yMax - bt) / th;
    }
}

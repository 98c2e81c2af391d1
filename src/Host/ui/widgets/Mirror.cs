using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Lets a UI image show a symmetric picture from half (or a quarter) of its art: the sprite is squeezed into
/// the left half, the bottom half or the bottom-left quarter of the rectangle and a mirrored copy fills the
/// rest. A mesh modifier: it rewrites the image's triangles each time the image rebuilds. Simple and sliced
/// images gain mirrored copies of their triangles; a tiled image mirrors alternate tiles through their
/// texture coordinates instead (no vertex is added); a filled image is left as it is.
/// </summary>
public sealed class Mirror : BaseMeshEffect
{
    [Serialized] private MirrorType m_MirrorType = MirrorType.Horizontal;
    private RectTransform? m_RectTransform;
    private readonly List<UIVertex> _stream = new();

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType != value)
            {
                m_MirrorType = value;
                graphic?.SetVerticesDirty();
            }
        }
    }

    /// <summary>The object's UI rectangle (looked up on first use).</summary>
    public RectTransform? rectTransform => m_RectTransform is { } r && r != null ? r : m_RectTransform = Transform as RectTransform;

    /// <summary>Size the object for its sprite and mirror type: twice the sprite across the mirrored axis (or both).</summary>
    public void SetNativeSize()
    {
        if (graphic is not Image image || image.activeSprite is not { } sprite || rectTransform is not { } rt)
        {
            return;
        }
        var ppu = image.pixelsPerUnit;
        var w = sprite.rect.width / ppu;
        var h = sprite.rect.height / ppu;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(w * 2f, h),
            MirrorType.Vertical => new Vector2(w, h * 2f),
            _ => new Vector2(w * 2f, h * 2f),
        };
        image.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var output = _stream;
        vh.GetUIVertexStream(output);
        var count = output.Count;
        if (graphic is Image image)
        {
            switch (image.type)
            {
                case Image.Type.Simple:
                    DrawSimple(output, count);
                    break;
                case Image.Type.Sliced:
                    DrawSliced(output, count);
                    break;
                case Image.Type.Tiled:
                    DrawTiled(output, count);
                    break;
                default:
                    // A filled image keeps its geometry.
                    output.Clear();
                    return;
            }
        }
        else
        {
            DrawSimple(output, count);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        output.Clear();
    }

    private Rect PixelRect() => graphic?.GetPixelAdjustedRect() ?? default;

    public void DrawSimple(List<UIVertex> output, int count)
    {
        var rect = PixelRect();
        SimpleScale(rect, output, count);
        Mirrored(rect, output, count);
    }

    public void DrawSliced(List<UIVertex> output, int count)
    {
        if (graphic is not Image { hasBorder: true })
        {
            DrawSimple(output, count);
            return;
        }
        var rect = PixelRect();
        SlicedScale(rect, output, count);
        count = SliceExcludeVerts(output, count);
        Mirrored(rect, output, count);
    }

    /// <summary>Append the mirrored copies the type asks for (steps shared by the simple and sliced paths).</summary>
    private void Mirrored(Rect rect, List<UIVertex> output, int count)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, false);
                break;
            default:
                ExtendCapacity(output, count * 3);
                MirrorVerts(rect, output, count, true);
                MirrorVerts(rect, output, count * 2, false);
                break;
        }
    }

    public void DrawTiled(List<UIVertex> verts, int count)
    {
        if (graphic is not Image image || image.activeSprite is not { } sprite)
        {
            return;
        }
        var rect = PixelRect();
        var inner = sprite.innerUV;
        var ppu = image.pixelsPerUnit;
        var tileW = sprite.rect.width / ppu;
        var tileH = sprite.rect.height / ppu;
        if (count < 3 || !(tileW > 0f) || !(tileH > 0f))
        {
            return;
        }
        var horizontal = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        var vertical = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (var k = 0; k < count / 3; k++)
        {
            var v0 = verts[3 * k];
            var v1 = verts[3 * k + 1];
            var v2 = verts[3 * k + 2];
            var cx = GetCenter(v0.position.x, v1.position.x, v2.position.x);
            var cy = GetCenter(v0.position.y, v1.position.y, v2.position.y);
            // The remainder is the signed one: a tile left of the rectangle (column -1) is not mirrored.
            if (horizontal && (int)MathF.Floor((cx - rect.xMin) / tileW) % 2 == 1)
            {
                v0.uv0.x = inner.x + inner.z - v0.uv0.x;
                v1.uv0.x = inner.x + inner.z - v1.uv0.x;
                v2.uv0.x = inner.x + inner.z - v2.uv0.x;
            }
            if (vertical && (int)MathF.Floor((cy - rect.yMin) / tileH) % 2 == 1)
            {
                v0.uv0.y = inner.y + inner.w - v0.uv0.y;
                v1.uv0.y = inner.y + inner.w - v1.uv0.y;
                v2.uv0.y = inner.y + inner.w - v2.uv0.y;
            }
            verts[3 * k] = v0;
            verts[3 * k + 1] = v1;
            verts[3 * k + 2] = v2;
        }
    }

    /// <summary>Squeeze the first <paramref name="count"/> vertices towards the left (bottom) edge into half the rectangle.</summary>
    public void SimpleScale(Rect rect, List<UIVertex> verts, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var v = verts[i];
            if (m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                v.position.x = (v.position.x + rect.x) * 0.5f;
            }
            if (m_MirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                v.position.y = (v.position.y + rect.y) * 0.5f;
            }
            verts[i] = v;
        }
    }

    /// <summary>
    /// Squeeze a sliced image's vertices into the first half (quarter), keeping the left (bottom) border where
    /// it is. The comparisons with the border are made against the vertex coordinates as they are, in local
    /// space, as the sliced art was authored against; a rectangle whose pivot is not at its lower-left
    /// therefore squeezes differently from one that is.
    /// </summary>
    public void SlicedScale(Rect rect, List<UIVertex> verts, int count)
    {
        var border = GetAdjustedBorders(rect);
        var halfW = rect.width * 0.5f;
        var halfH = rect.height * 0.5f;
        var centre = rect.center;
        for (var i = 0; i < count; i++)
        {
            var v = verts[i];
            if (m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                if (halfW < border.x && v.position.x >= centre.x)
                {
                    v.position.x = centre.x;
                }
                else if (v.position.x >= border.x)
                {
                    v.position.x = (v.position.x + rect.x) * 0.5f;
                }
            }
            if (m_MirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                if (halfH < border.y && v.position.y >= centre.y)
                {
                    v.position.y = centre.y;
                }
                else if (v.position.y >= border.y)
                {
                    v.position.y = (v.position.y + rect.y) * 0.5f;
                }
            }
            verts[i] = v;
        }
    }

    /// <summary>Drop triangles the squeeze collapsed (two equal corners); the last triangles move into the gaps. Answers the new count.</summary>
    public int SliceExcludeVerts(List<UIVertex> verts, int count)
    {
        var real = count;
        var i = 0;
        while (i + 2 < real)
        {
            var a = verts[i].position;
            var b = verts[i + 1].position;
            var c = verts[i + 2].position;
            if (a == b || b == c || a == c)
            {
                verts[i] = verts[real - 3];
                verts[i + 1] = verts[real - 2];
                verts[i + 2] = verts[real - 1];
                real -= 3;
                continue;
            }
            i += 3;
        }
        if (real < count)
        {
            verts.RemoveRange(real, count - real);
        }
        return real;
    }

    /// <summary>Append a copy of each of the first <paramref name="count"/> vertices reflected across the rectangle's centre line.</summary>
    public void MirrorVerts(Rect rect, List<UIVertex> verts, int count, bool isHorizontal)
    {
        var centre = rect.center;
        for (var i = 0; i < count; i++)
        {
            var v = verts[i];
            if (isHorizontal)
            {
                v.position.x = 2f * centre.x - v.position.x;
            }
            else
            {
                v.position.y = 2f * centre.y - v.position.y;
            }
            verts.Add(v);
        }
    }

    /// <summary>Reserve room for <paramref name="addCount"/> more vertices, so appending does not reallocate.</summary>
    public void ExtendCapacity(List<UIVertex> verts, int addCount)
    {
        var need = verts.Count + addCount;
        if (verts.Capacity < need)
        {
            verts.Capacity = need;
        }
    }

    /// <summary>The midpoint of the largest and smallest of three coordinates.</summary>
    public float GetCenter(float p1, float p2, float p3) =>
        (MathF.Max(p1, MathF.Max(p2, p3)) + MathF.Min(p1, MathF.Min(p2, p3))) * 0.5f;

    /// <summary>One texture coordinate mirrored within [<paramref name="start"/>, <paramref name="end"/>] on one axis.</summary>
    public Vector2 GetOverturnUV(Vector2 uv, float start, float end, bool isHorizontal)
    {
        if (isHorizontal)
        {
            uv.x = start + (end - uv.x);
        }
        else
        {
            uv.y = start + (end - uv.y);
        }
        return uv;
    }

    /// <summary>The sprite's borders in local units (left, bottom, right, top), shrunk together when the rectangle is smaller than a pair.</summary>
    public Vector4 GetAdjustedBorders(Rect rect)
    {
        if (graphic is not Image image || image.activeSprite is not { } sprite)
        {
            return Vector4.zero;
        }
        var ppu = image.pixelsPerUnit;
        var border = sprite.border / ppu;
        var size = rect.size;
        for (var axis = 0; axis <= 1; axis++)
        {
            var combined = border[axis] + border[axis + 2];
            var along = size[axis];
            if (combined != 0f && along < combined)
            {
                var k = along / combined;
                border[axis] *= k;
                border[axis + 2] *= k;
            }
        }
        return border;
    }
}

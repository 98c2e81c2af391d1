using Engine;
using Engine.UI;

namespace ZU;

// The portrait's geometry: one builder per frame shape.
public partial class Head
{
    /// <summary>Vertices on the circle frame's rim.</summary>
    public const int CircleSegments = 30;

    // 2π / 30, as the frame has always stepped it (each angle is the previous plus this).
    private const float CircleStep = 0.20943952f;

    // The parallelogram's slant, as a share of the frame's width.
    private const float Slant = 0.2f;

    private bool _warnedTris;
    private bool _warnedOrigin;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var t = texture;
        if (t is null)
        {
            return;
        }
        var k = new Mapping(this, t);
        switch (m_HeadType)
        {
            case HeadType.Circle:
                BuildCircle(vh, k);
                break;
            case HeadType.Parallelogram:
                BuildRect(vh, k, Slant * k.w);
                break;
            case HeadType.Full:
                BuildFull(vh, k);
                break;
            case HeadType.Polygon when polygonVerts.Count >= 3 && polygonTris.Count >= 3:
                BuildPolygon(vh, k);
                break;
            default:
                BuildRect(vh, k, 0f);
                break;
        }
    }

    /// <summary>What every shape needs: texture and origin sizes, centre, zoom, the rectangle and its pivot.</summary>
    private readonly struct Mapping
    {
        public readonly float W, H, oW, oH, uc, vc, f, w, h, kx, ky;
        public readonly Color32 color;

        public Mapping(Head head, Texture t)
        {
            W = Math.Max(1, t.width);
            H = Math.Max(1, t.height);
            var origin = head.m_TextureOriginSize;
            oW = head.OriginAxis(origin.x, W);
            oH = head.OriginAxis(origin.y, H);
            var c = head.m_CenterPos;
            uc = Finite(c.x) / oW;
            vc = 1f - Finite(c.y) / oH;
            f = float.IsFinite(head.m_Factor) ? head.m_Factor : 1f;
            var r = head.rectTransform.rect;
            w = r.width;
            h = r.height;
            var pivot = head.rectTransform.pivot;
            kx = pivot.x;
            ky = pivot.y;
            color = head.color;
        }

        /// <summary>A local point's texture coordinate (circle and polygon).</summary>
        public Vector2 Map(float x, float y) => new(uc + f * x / W, vc + f * y / H);

        private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    }

    /// <summary>An origin size of 0 means the texture's own size; a negative or not-a-number one too, with a warning.</summary>
    private float OriginAxis(float v, float own)
    {
        if (v > 0f && float.IsFinite(v))
        {
            return v;
        }
        if (v != 0f && !_warnedOrigin)
        {
            _warnedOrigin = true;
            Debug.LogWarning($"[Head] textureOriginSize {m_TextureOriginSize} of \"{Name}\" is not a size; the texture's own size is used.", this);
        }
        return own;
    }

    private static void BuildCircle(VertexHelper vh, in Mapping k)
    {
        var r = k.w * k.kx;
        vh.AddVert(Vector3.zero, k.color, new Vector2(k.uc, k.vc));
        var angle = 0f;
        for (var i = 0; i < CircleSegments; i++)
        {
            var x = r * MathF.Cos(angle);
            var y = r * MathF.Sin(angle);
            vh.AddVert(new Vector3(x, y), k.color, k.Map(x, y));
            angle += CircleStep;
        }
        for (var i = 2; i <= CircleSegments; i++)
        {
            vh.AddTriangle(i - 1, 0, i);
        }
        vh.AddTriangle(CircleSegments, 0, 1);
    }

    /// <summary>The rectangle; with <paramref name="s"/> &gt; 0 its top edge leans right and its bottom-right corner left by s.</summary>
    private void BuildRect(VertexHelper vh, in Mapping k, float s)
    {
        var fx = k.f * k.w / k.oW;
        var fy = k.f * k.h / k.oH;
        var x0 = -k.w * k.kx;
        var x1 = k.w * (1f - k.kx);
        var y0 = -k.h * k.ky;
        var y1 = k.h * (1f - k.ky);
        var u0 = k.uc - fx * k.kx;
        var u1 = k.uc + fx * (1f - k.kx);
        var v0 = k.vc - fy * k.ky;
        var v1 = k.vc + fy * (1f - k.ky);
        // The texture shift leaves the factor out, as the frames were authored.
        var du = s / k.oW;
        vh.AddVert(new Vector3(x0, y0), k.color, new Vector2(u0, v0));
        vh.AddVert(new Vector3(x0 + s, y1), k.color, new Vector2(u0 + du, v1));
        vh.AddVert(new Vector3(x1, y1), k.color, new Vector2(u1, v1));
        vh.AddVert(new Vector3(x1 - s, y0), k.color, new Vector2(u1 - du, v0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private static void BuildFull(VertexHelper vh, in Mapping k)
    {
        var x0 = -k.w * k.kx;
        var x1 = k.w * (1f - k.kx);
        var y0 = -k.h * k.ky;
        var y1 = k.h * (1f - k.ky);
        vh.AddVert(new Vector3(x0, y0), k.color, new Vector2(0, 0));
        vh.AddVert(new Vector3(x0, y1), k.color, new Vector2(0, 1));
        vh.AddVert(new Vector3(x1, y1), k.color, new Vector2(1, 1));
        vh.AddVert(new Vector3(x1, y0), k.color, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private void BuildPolygon(VertexHelper vh, in Mapping k)
    {
        var n = polygonVerts.Count;
        var dropped = 0;
        // A trailing incomplete triple is ignored; a triangle naming a vertex that is not there is dropped.
        for (var i = 0; i + 2 < polygonTris.Count; i += 3)
        {
            int a = polygonTris[i], b = polygonTris[i + 1], c = polygonTris[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                dropped++;
                continue;
            }
            vh.AddTriangle(a, b, c);
        }
        if (dropped > 0 && !_warnedTris)
        {
            _warnedTris = true;
            Debug.LogWarning($"[Head] \"{Name}\": {dropped} polygon triangle(s) name vertices past its {n} points and are left out. Capture the polygon again (SavePolygon).", this);
        }
        foreach (var p in polygonVerts)
        {
            vh.AddVert(new Vector3(p.x, p.y), k.color, k.Map(p.x, p.y));
        }
    }
}

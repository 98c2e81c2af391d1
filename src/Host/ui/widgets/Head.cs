using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A cut-out of a large character portrait inside a frame: a circle, a rectangle, a slanted parallelogram,
/// the whole picture, or a free polygon. The point <see cref="centerPosition"/> of the picture (in
/// <see cref="textureOriginSize"/> pixels, from its top-left corner) shows at the frame's pivot, and
/// <see cref="factor"/> portrait pixels cover one UI unit, so one picture fills avatar frames of every shape
/// and size. The geometry lives in <c>Head.Shapes.cs</c>.
/// </summary>
public partial class Head : Graphic
{
    /// <summary>The origin pixel size of the game's portraits.</summary>
    public static readonly Vector2 DefaultOriginSize = new(613f, 1334f);

    [Serialized] private Texture? m_Texture;
    [Serialized] private Vector2 m_CenterPos;
    [Serialized] private Vector2 m_TextureOriginSize = DefaultOriginSize;
    [Serialized] private HeadType m_HeadType = HeadType.Rect;
    [Serialized] private float m_Factor = 1f;

    /// <summary>Source of the polygon shape when it is captured (<see cref="SavePolygon"/>).</summary>
    public PolygonCollider2D? polygonCollider;

    /// <summary>Polygon vertices in the graphic's local space.</summary>
    public List<Vector2> polygonVerts = new();

    /// <summary>Polygon triangles, three vertex indexes each.</summary>
    public List<int> polygonTris = new();

    /// <summary>While (0, 0, 0), a polygon frame with a non-zero world scale runs its rebuild stage every frame.</summary>
    public Vector3 scale = Vector3.zero;

    /// <summary>The portrait; nothing is drawn without it. A different texture rebuilds geometry and material.</summary>
    public Texture? texture
    {
        get => m_Texture is { } t && t != null ? t : null;
        set
        {
            if (!ReferenceEquals(m_Texture, value))
            {
                m_Texture = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>Store the texture without marking anything for rebuilding.</summary>
    public void SetTexture(Texture? t) => m_Texture = t;

    /// <summary>Zoom: portrait pixels per UI unit.</summary>
    public float factor
    {
        get => m_Factor;
        set
        {
            if (!m_Factor.Equals(value))
            {
                m_Factor = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The point of the portrait (origin pixels, from the top-left corner) shown at the frame's pivot.</summary>
    public Vector2 centerPosition
    {
        get => m_CenterPos;
        set
        {
            if (!SameBits(m_CenterPos, value))
            {
                m_CenterPos = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The origin pixel size <see cref="centerPosition"/> refers to; 0 on an axis means the texture's own size.</summary>
    public Vector2 textureOriginSize
    {
        get => m_TextureOriginSize;
        set
        {
            if (!SameBits(m_TextureOriginSize, value))
            {
                m_TextureOriginSize = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The frame shape.</summary>
    public HeadType headType
    {
        get => m_HeadType;
        set
        {
            if (m_HeadType != value)
            {
                m_HeadType = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The texture; without one, the material's main texture; without that, plain white.</summary>
    public override Texture? mainTexture
    {
        get
        {
            if (texture is { } t)
            {
                return t;
            }
            return (material ?? defaultGraphicMaterial).mainTexture is { } m && m != null ? m : Texture2D.whiteTexture;
        }
    }

    /// <summary>With 0, rebuild the geometry now; otherwise rebuild it at the end of each of the next <paramref name="frameNum"/> frames.</summary>
    public void UpdateShow(int frameNum)
    {
        if (frameNum <= 0)
        {
            SetVerticesDirty();
            Rebuild(CanvasUpdate.PreRender);
            return;
        }
        RebuildAtFrameEnds(frameNum);
    }

    public bool IsPolygon() => m_HeadType == HeadType.Polygon;

    /// <summary>The shape's name ("Circle", "Rect", ...).</summary>
    public string GetHeadTypeString() => m_HeadType.ToString();

    /// <summary>
    /// Capture the polygon from the 2D polygon collider on the same object (an authoring step): its mesh,
    /// carried from the collider's space into this graphic's local space, becomes <see cref="polygonVerts"/>
    /// and <see cref="polygonTris"/>.
    /// </summary>
    public void SavePolygon()
    {
        var collider = polygonCollider is { } c && c != null ? c : GetComponent<PolygonCollider2D>();
        if (collider is null)
        {
            Debug.LogWarning($"[Head] SavePolygon: \"{Name}\" has no PolygonCollider2D to take the shape from.", this);
            return;
        }
        polygonCollider = collider;
        var mesh = collider.CreateMesh();
        polygonVerts.Clear();
        foreach (var v in mesh.vertices)
        {
            var world = collider.Transform.TransformPoint(v);
            var local = Transform.InverseTransformPoint(world);
            polygonVerts.Add(new Vector2(local.x, local.y));
        }
        polygonTris.Clear();
        polygonTris.AddRange(mesh.triangles);
        SetVerticesDirty();
    }

    /// <summary>Polygon frames follow their collider's object: rebuild every frame while <see cref="scale"/> is unset.</summary>
    protected override void Update()
    {
        if (scale == Vector3.zero && IsPolygon() && Transform.lossyScale != Vector3.zero)
        {
            Rebuild(CanvasUpdate.PreRender);
        }
    }

    private static bool SameBits(Vector2 a, Vector2 b) => a.x.Equals(b.x) && a.y.Equals(b.y);
}

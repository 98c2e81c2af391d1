using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A sprite drawn in the world as a partly filled bar or pie: horizontal, vertical or radial fills of the
/// sprite's quad (from (0, 0) to its size in world units), cut the way a filled image is cut. The mesh is
/// built before the first frame and again whenever a property changes; the sprite's texture reaches the mesh
/// renderer as "_MainTex" through a per-renderer property block.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    // Below this fill the bar is empty.
    private const float EmptyBelow = 0.00001f;

    [Serialized] private Sprite? m_Sprite;
    [Serialized] private float m_FillAmount = 1f;
    [Serialized] private Image.FillMethod m_FillMethod = Image.FillMethod.Horizontal;

    /// <summary>Start edge or corner of the fill (see <see cref="FillGeometry.AddFilled"/>); reset to 0 when the method changes.</summary>
    [Serialized] public int m_FillOrigin;

    /// <summary>Direction of radial fills.</summary>
    [Serialized] public bool m_FillClockwise = true;

    [Serialized] private Color m_Color = Color.white;

    private readonly VertexHelper _builder = new();
    private Mesh? _mesh;
    private MaterialPropertyBlock? _block;
    private bool _warnedSprite;

    /// <summary>Times the mesh was rebuilt (tests and tools read it).</summary>
    public int BuildCount { get; private set; }

    /// <summary>The picture; a new one rebuilds the mesh and hands its texture to the renderer.</summary>
    public Sprite? sprite
    {
        get => m_Sprite is { } s && s != null ? s : null;
        set
        {
            if (!ReferenceEquals(m_Sprite, value))
            {
                m_Sprite = value;
                UpdateTexture();
                Refresh();
            }
        }
    }

    /// <summary>How much shows, clamped to [0, 1] (a value below 0 or not a number is 0, with a warning).</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            if (!(value >= 0f))
            {
                Debug.LogWarning($"[ProgressBar] fillAmount {value} of \"{Name}\" is below 0 or not a number; 0 is used.", this);
            }
            var v = value > 0f ? MathF.Min(value, 1f) : 0f;
            if (!v.Equals(m_FillAmount))
            {
                m_FillAmount = v;
                Refresh();
            }
        }
    }

    /// <summary>The fill's kind; a different one resets <see cref="m_FillOrigin"/> to 0.</summary>
    public Image.FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod != value)
            {
                m_FillMethod = value;
                m_FillOrigin = 0;
                Refresh();
            }
        }
    }

    /// <summary>Start edge or corner of the fill.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin != value)
            {
                m_FillOrigin = value;
                Refresh();
            }
        }
    }

    /// <summary>Direction of radial fills.</summary>
    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (m_FillClockwise != value)
            {
                m_FillClockwise = value;
                Refresh();
            }
        }
    }

    /// <summary>Vertex colour.</summary>
    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color != value)
            {
                m_Color = value;
                Refresh();
            }
        }
    }

    /// <summary>The bar's mesh (null before the first frame).</summary>
    public Mesh? mesh => _mesh;

    protected override void Start()
    {
        _mesh = new Mesh { Name = "ProgressBar", HideFlags = HideFlags.DontSave };
        _mesh.MarkDynamic();
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).sharedMesh = _mesh;
        UpdateTexture();
        Refresh();
    }

    private void UpdateTexture()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is null || sprite is not { } s)
        {
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.SetTexture("_MainTex", s.texture);
        r.SetPropertyBlock(_block);
    }

    /// <summary>Rebuild the mesh from the sprite and the fill.</summary>
    private void Refresh()
    {
        if (_mesh is null)
        {
            return;
        }
        BuildCount++;
        var vh = _builder;
        vh.Clear();
        var s = sprite;
        if (s is null)
        {
            if (!_warnedSprite)
            {
                _warnedSprite = true;
                Debug.LogWarning($"[ProgressBar] \"{Name}\" has no sprite; it draws nothing until one is set.", this);
            }
        }
        else if (m_FillAmount >= EmptyBelow)
        {
            var ppu = s.pixelsPerUnit;
            var quad = new Rect(0f, 0f, s.rect.width / ppu, s.rect.height / ppu);
            FillGeometry.AddFilled(vh, quad, s.uv, m_FillMethod, m_FillOrigin, m_FillClockwise, m_FillAmount, m_Color);
        }
        vh.FillMesh(_mesh);
    }
}

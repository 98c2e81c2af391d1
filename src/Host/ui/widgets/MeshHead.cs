using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A portrait frame drawn in the world through the mesh renderer on its object instead of on a UI canvas:
/// the same geometry as <see cref="Head"/>, written into a mesh of its own, with the portrait handed to the
/// renderer as "_MainTex" through a per-renderer property block (so many portraits share one material).
/// </summary>
public class MeshHead : Head
{
    /// <summary>One vertex builder shared by every mesh portrait.</summary>
    private static readonly VertexHelper s_HeadVertexHelper = new();

    public MeshRenderer? m_renderer;
    public MeshFilter? m_meshFilter;
    private Mesh? m_mesh;
    private MaterialPropertyBlock? m_propertyBlock;
    private int _builtCount = -1;
    private bool _awake;

    /// <summary>The mesh the portrait is written into (made on first use, not saved with the scene).</summary>
    public Mesh headMesh
    {
        get
        {
            if (m_mesh is null || m_mesh == null)
            {
                m_mesh = new Mesh { Name = "MeshHead", HideFlags = HideFlags.DontSave };
                Filter().sharedMesh = m_mesh;
            }
            return m_mesh;
        }
    }

    private MeshFilter Filter()
    {
        if (m_meshFilter is null || m_meshFilter == null)
        {
            m_meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        }
        return m_meshFilter;
    }

    private MeshRenderer Renderer()
    {
        if (m_renderer is null || m_renderer == null)
        {
            m_renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        }
        return m_renderer;
    }

    /// <summary>A new texture also goes to the renderer, as "_MainTex" of its property block.</summary>
    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        if (texture is not { } t || !_awake)
        {
            return;
        }
        m_propertyBlock ??= new MaterialPropertyBlock();
        m_propertyBlock.SetTexture("_MainTex", t);
        Renderer().SetPropertyBlock(m_propertyBlock);
    }

    /// <summary>The geometry stage fills the shared builder and writes it into the mesh.</summary>
    public override void Rebuild(CanvasUpdate update)
    {
        base.Rebuild(update);
        if (update != CanvasUpdate.PreRender || RebuildCount == _builtCount)
        {
            return;
        }
        _builtCount = RebuildCount;
        var vh = s_HeadVertexHelper;
        vh.Clear();
        vh.AddUIVertexStream(mesh.Vertices, mesh.Indices);
        vh.FillMesh(headMesh);
        vh.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        _awake = true;
        Renderer();
        _ = headMesh;
        SetMaterialDirty();
    }

    /// <summary>No canvas draws a world portrait: it brings its own mesh up to date before the frame renders.</summary>
    protected override void LateUpdate() => Rebuild(CanvasUpdate.PreRender);
}

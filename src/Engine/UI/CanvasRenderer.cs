namespace Engine.UI;

/// <summary>
/// Draws a mesh of its own on the canvas above it, in hierarchy order with the graphics: for widgets whose
/// geometry is not a graphic's vertex list (a chart whose mesh keeps its triangles while its points move).
/// The mesh is in the object's local space; it is drawn with the material given (the default UI material
/// without one) and its texture (the material's "_MainTex" without one), tinted by <see cref="GetColor"/>.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private Texture? _texture;
    private Color _color = Color.white;

    /// <summary>Whether the renderer is left out of drawing.</summary>
    public bool cull { get; set; }

    /// <summary>Number of materials set (0 or 1).</summary>
    public int materialCount => _material is not null && _material != null ? 1 : 0;

    /// <summary>The mesh drawn (kept by reference: later changes to it show).</summary>
    public void SetMesh(Mesh? mesh) => _mesh = mesh;

    public Mesh? GetMesh() => _mesh is { } m && m != null ? m : null;

    /// <summary>The material and the texture drawn with (a null texture uses the material's "_MainTex").</summary>
    public void SetMaterial(Material? material, Texture? texture)
    {
        _material = material;
        _texture = texture;
    }

    public Material? GetMaterial() => _material is { } m && m != null ? m : null;

    /// <summary>The texture drawn: the one given to <see cref="SetMaterial"/>, else the material's.</summary>
    public Texture? mainTexture => _texture is { } t && t != null ? t : GetMaterial()?.mainTexture;

    public void SetColor(Color color) => _color = color;

    public Color GetColor() => _color;

    public void SetAlpha(float alpha) => _color.a = alpha;

    public float GetAlpha() => _color.a;

    /// <summary>Forget the mesh and the material.</summary>
    public void Clear()
    {
        _mesh = null;
        _material = null;
        _texture = null;
    }
}

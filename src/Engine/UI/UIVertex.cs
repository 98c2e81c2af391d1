namespace Engine.UI;

/// <summary>
/// A vertex of UI geometry in the graphic's local space. <see cref="uv0"/> holds texture coordinates; for
/// text, it holds the corner within the glyph cell and <see cref="uv1"/>.x the character's codepoint.
/// <see cref="normal"/>, <see cref="tangent"/>, <see cref="uv2"/> and <see cref="uv3"/> travel with the vertex
/// for materials and mesh modifiers that read them; the default drawing reads only position, colour and
/// <see cref="uv0"/>.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;
    public Vector3 normal;
    public Vector4 tangent;

    /// <summary>The normal of flat UI geometry: facing the viewer.</summary>
    public static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);

    /// <summary>The tangent of flat UI geometry: along x.</summary>
    public static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255), normal = DefaultNormal, tangent = DefaultTangent };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        uv0 = new Vector4(uv.x, uv.y, 0, 0);
        uv1 = default;
        uv2 = default;
        uv3 = default;
        normal = DefaultNormal;
        tangent = DefaultTangent;
    }
}

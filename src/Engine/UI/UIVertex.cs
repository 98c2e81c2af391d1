namespace Engine.UI;

/// <summary>
/// A vertex of UI geometry in the graphic's local space. <see cref="uv0"/> holds texture coordinates; for
/// text, it holds the corner within the glyph cell and <see cref="uv1"/>.x the character's codepoint.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;

    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255) };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        uv0 = new Vector4(uv.x, uv.y, 0, 0);
        uv1 = default;
    }
}

namespace Engine;

/// <summary>The one quad of a sprite drawn by a renderer: projected, culled, recorded.</summary>
internal static class SpriteQuad
{
    /// <summary>
    /// Project <paramref name="corners"/> (the sprite's local corners, in the order bottom-left, top-left,
    /// top-right, bottom-right) to pixels and record the quad unless it lies outside the view; answers
    /// whether it was recorded. Each corner keeps its own texture corner, so flipped corners stay mapped.
    /// </summary>
    public static bool Record(DrawList list, in CameraProjection projection, in Matrix4x4 localToWorld, Sprite s, Material? material,
        Span<Vector3> corners, Color32 c)
    {
        projection.LocalToPixels(localToWorld, corners);
        if (!projection.Overlaps(corners))
        {
            return false;
        }
        var uv = s.uv;
        var v = list.AddTriangles(s.texture!, material, 0, null, 0, null, 4, DrawList.QuadIndices, out _);
        v[0] = new DrawVertex(new Vector2(corners[0].x, corners[0].y), new Vector2(uv.x, uv.y), c);
        v[1] = new DrawVertex(new Vector2(corners[1].x, corners[1].y), new Vector2(uv.x, uv.w), c);
        v[2] = new DrawVertex(new Vector2(corners[2].x, corners[2].y), new Vector2(uv.z, uv.w), c);
        v[3] = new DrawVertex(new Vector2(corners[3].x, corners[3].y), new Vector2(uv.z, uv.y), c);
        return true;
    }
}

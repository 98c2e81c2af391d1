namespace Engine;

/// <summary>The one quad of a sprite drawn by a renderer: projected, culled, recorded.</summary>
internal static class SpriteQuad
{
    /// <summary>Most cells a perspective quad is cut into per side.</summary>
    private const int MaxCuts = 16;

    /// <summary>
    /// Project <paramref name="corners"/> (the sprite's local corners, in the order bottom-left, top-left,
    /// top-right, bottom-right) to pixels and record the quad unless it lies outside the view; answers
    /// whether it was recorded. Each corner keeps its own texture corner, so flipped corners stay mapped.
    /// </summary>
    public static bool Record(DrawList list, in CameraProjection projection, in Matrix4x4 localToWorld, Sprite s, Material? material,
        Span<Vector3> corners, Color32 c)
    {
        var uv = s.uv;
        return RecordQuad(list, projection, localToWorld, s.texture!, material, corners, new Vector4(uv.x, uv.y, uv.z, uv.w), c);
    }

    /// <summary>As <see cref="Record"/> for any texture and texture rectangle (u0, v0, u1, v1).</summary>
    public static bool RecordQuad(DrawList list, in CameraProjection projection, in Matrix4x4 localToWorld, Texture texture, Material? material,
        Span<Vector3> corners, Vector4 uv, Color32 c)
    {
        if (!projection.Affine)
        {
            return RecordPerspective(list, projection, localToWorld, texture, material, corners, uv, c);
        }
        projection.LocalToPixels(localToWorld, corners);
        if (!projection.Overlaps(corners))
        {
            return false;
        }
        var v = list.AddTriangles(texture, material, 0, null, 0, null, 4, DrawList.QuadIndices, out _);
        v[0] = new DrawVertex(new Vector2(corners[0].x, corners[0].y), new Vector2(uv.x, uv.y), c);
        v[1] = new DrawVertex(new Vector2(corners[1].x, corners[1].y), new Vector2(uv.x, uv.w), c);
        v[2] = new DrawVertex(new Vector2(corners[2].x, corners[2].y), new Vector2(uv.z, uv.w), c);
        v[3] = new DrawVertex(new Vector2(corners[3].x, corners[3].y), new Vector2(uv.z, uv.y), c);
        return true;
    }

    /// <summary>
    /// A quad seen in perspective: the device interpolates texture coordinates linearly in screen space,
    /// which bends a quad whose corners lie at different depths. Cutting it into cells, each projected at its
    /// own corners, keeps the error within a cell; the number of cuts grows with the ratio of the far and near
    /// depths (a quad facing the camera stays one cell).
    /// </summary>
    private static bool RecordPerspective(DrawList list, in CameraProjection projection, in Matrix4x4 localToWorld, Texture texture, Material? material,
        Span<Vector3> corners, Vector4 uv, Color32 c)
    {
        Span<Vector3> local = stackalloc Vector3[4];
        corners.CopyTo(local);
        projection.LocalToPixels(localToWorld, corners);
        if (!projection.Overlaps(corners))
        {
            return false;
        }
        float z0 = float.MaxValue, z1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            z0 = MathF.Min(z0, corners[i].z);
            z1 = MathF.Max(z1, corners[i].z);
        }
        var cuts = z0 > 1e-4f ? (int)MathF.Ceiling((z1 / z0 - 1f) * 24f) : MaxCuts;
        cuts = Math.Clamp(cuts, 1, MaxCuts);
        if (cuts == 1)
        {
            var v = list.AddTriangles(texture, material, 0, null, 0, null, 4, DrawList.QuadIndices, out _);
            v[0] = new DrawVertex(new Vector2(corners[0].x, corners[0].y), new Vector2(uv.x, uv.y), c);
            v[1] = new DrawVertex(new Vector2(corners[1].x, corners[1].y), new Vector2(uv.x, uv.w), c);
            v[2] = new DrawVertex(new Vector2(corners[2].x, corners[2].y), new Vector2(uv.z, uv.w), c);
            v[3] = new DrawVertex(new Vector2(corners[3].x, corners[3].y), new Vector2(uv.z, uv.y), c);
            return true;
        }
        Span<Vector3> cell = stackalloc Vector3[4];
        for (var j = 0; j < cuts; j++)
        {
            var t0 = j / (float)cuts;
            var t1 = (j + 1) / (float)cuts;
            for (var i = 0; i < cuts; i++)
            {
                var s0 = i / (float)cuts;
                var s1 = (i + 1) / (float)cuts;
                cell[0] = Lerp2(local, s0, t0);
                cell[1] = Lerp2(local, s0, t1);
                cell[2] = Lerp2(local, s1, t1);
                cell[3] = Lerp2(local, s1, t0);
                projection.LocalToPixels(localToWorld, cell);
                var u0 = uv.x + (uv.z - uv.x) * s0;
                var u1 = uv.x + (uv.z - uv.x) * s1;
                var v0 = uv.y + (uv.w - uv.y) * t0;
                var v1 = uv.y + (uv.w - uv.y) * t1;
                var v = list.AddTriangles(texture, material, 0, null, 0, null, 4, DrawList.QuadIndices, out _);
                v[0] = new DrawVertex(new Vector2(cell[0].x, cell[0].y), new Vector2(u0, v0), c);
                v[1] = new DrawVertex(new Vector2(cell[1].x, cell[1].y), new Vector2(u0, v1), c);
                v[2] = new DrawVertex(new Vector2(cell[2].x, cell[2].y), new Vector2(u1, v1), c);
                v[3] = new DrawVertex(new Vector2(cell[3].x, cell[3].y), new Vector2(u1, v0), c);
            }
        }
        return true;
    }

    /// <summary>The point at (<paramref name="s"/> across, <paramref name="t"/> up) of a quad given as bottom-left, top-left, top-right, bottom-right.</summary>
    private static Vector3 Lerp2(ReadOnlySpan<Vector3> q, float s, float t)
    {
        var bottom = q[0] + (q[3] - q[0]) * s;
        var top = q[1] + (q[2] - q[1]) * s;
        return bottom + (top - bottom) * t;
    }
}

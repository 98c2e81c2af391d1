namespace Engine.UI;

/// <summary>
/// The geometry of a partly filled quad, shared by the filled image and by widgets that draw a bar or a pie
/// with a mesh of their own. Horizontal and vertical fills keep a strip; radial fills keep pieces of the quad
/// cut by an angle in the quad's own proportions (a quarter of a Radial360 fill is always one quadrant,
/// whatever the aspect), each piece a quad of two triangles whose texture coordinates move with its corners.
/// </summary>
public static class FillGeometry
{
    /// <summary>Below this fill a radial cut keeps nothing; above one minus it the whole quad.</summary>
    public const float RadialEpsilon = 0.001f;

    /// <summary>
    /// Add the visible part of the quad <paramref name="rect"/> (texture coordinates <paramref name="uv"/>:
    /// xMin, yMin, xMax, yMax) filled to <paramref name="fill"/> (0-1) by <paramref name="method"/> from
    /// <paramref name="origin"/>. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; Radial90 the
    /// corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; Radial180 the edge 0 bottom, 1 left,
    /// 2 top, 3 right; Radial360 the direction from the centre 0 down, 1 right, 2 up, 3 left.
    /// </summary>
    public static void AddFilled(VertexHelper vh, Rect rect, Vector4 uv, Image.FillMethod method, int origin, bool clockwise, float fill, Color32 color)
    {
        if (!(fill > 0f))
        {
            return;
        }
        fill = MathF.Min(fill, 1f);
        origin &= 3;
        Span<Vector3> xy = stackalloc Vector3[4];
        Span<Vector3> st = stackalloc Vector3[4];
        switch (method)
        {
            case Image.FillMethod.Horizontal:
                {
                    var w = rect.width * fill;
                    var du = (uv.z - uv.x) * fill;
                    if (origin % 2 == 0)
                    {
                        Quad(vh, rect.xMin, rect.yMin, rect.xMin + w, rect.yMax, uv.x, uv.y, uv.x + du, uv.w, color);
                    }
                    else
                    {
                        Quad(vh, rect.xMax - w, rect.yMin, rect.xMax, rect.yMax, uv.z - du, uv.y, uv.z, uv.w, color);
                    }
                    return;
                }
            case Image.FillMethod.Vertical:
                {
                    var h = rect.height * fill;
                    var dv = (uv.w - uv.y) * fill;
                    if (origin % 2 == 0)
                    {
                        Quad(vh, rect.xMin, rect.yMin, rect.xMax, rect.yMin + h, uv.x, uv.y, uv.z, uv.y + dv, color);
                    }
                    else
                    {
                        Quad(vh, rect.xMin, rect.yMax - h, rect.xMax, rect.yMax, uv.x, uv.w - dv, uv.z, uv.w, color);
                    }
                    return;
                }
        }
        if (fill >= 1f)
        {
            Quad(vh, rect.xMin, rect.yMin, rect.xMax, rect.yMax, uv.x, uv.y, uv.z, uv.w, color);
            return;
        }
        switch (method)
        {
            case Image.FillMethod.Radial90:
                SetQuad(xy, st, rect, uv, 0f, 0f, 1f, 1f);
                if (RadialCut(xy, st, fill, clockwise, origin))
                {
                    AddQuad(vh, xy, st, color);
                }
                return;
            case Image.FillMethod.Radial180:
                for (var side = 0; side < 2; side++)
                {
                    var (x0, y0, x1, y1) = Half(origin, side);
                    SetQuad(xy, st, rect, uv, x0, y0, x1, y1);
                    var value = clockwise ? fill * 2f - side : fill * 2f - (1 - side);
                    if (RadialCut(xy, st, Mathf.Clamp01(value), clockwise, (side + origin + 3) % 4))
                    {
                        AddQuad(vh, xy, st, color);
                    }
                }
                return;
            default:
                for (var quarter = 0; quarter < 4; quarter++)
                {
                    // Quarters in corner order: lower-left, upper-left, upper-right, lower-right; each is cut at
                    // the corner it shares with the centre.
                    var x0 = quarter < 2 ? 0f : 0.5f;
                    var y0 = quarter is 0 or 3 ? 0f : 0.5f;
                    SetQuad(xy, st, rect, uv, x0, y0, x0 + 0.5f, y0 + 0.5f);
                    var c = (quarter + origin) % 4;
                    var value = clockwise ? fill * 4f - c : fill * 4f - (3 - c);
                    if (RadialCut(xy, st, Mathf.Clamp01(value), clockwise, (quarter + 2) % 4))
                    {
                        AddQuad(vh, xy, st, color);
                    }
                }
                return;
        }
    }

    /// <summary>
    /// The half of a Radial180 fill that <paramref name="side"/> names, as fractions of the quad: the half whose
    /// corner (side + origin + 3) mod 4 lies on the middle of the origin's edge, so both halves share that apex.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Half(int origin, int side) => (origin, side) switch
    {
        (0, 0) => (0f, 0f, 0.5f, 1f),   // bottom: left half first (its lower-right corner)
        (0, _) => (0.5f, 0f, 1f, 1f),
        (1, 0) => (0f, 0.5f, 1f, 1f),   // left: upper half first (its lower-left corner)
        (1, _) => (0f, 0f, 1f, 0.5f),
        (2, 0) => (0.5f, 0f, 1f, 1f),   // top: right half first (its upper-left corner)
        (2, _) => (0f, 0f, 0.5f, 1f),
        (_, 0) => (0f, 0f, 1f, 0.5f),   // right: lower half first (its upper-right corner)
        _ => (0f, 0.5f, 1f, 1f),
    };

    /// <summary>
    /// Cut the quad <paramref name="xy"/> (corners lower-left, upper-left, upper-right, lower-right) and its
    /// texture coordinates <paramref name="uv"/> alike down to the sector of <paramref name="fill"/> × 90°
    /// swept at <paramref name="corner"/>. Clockwise, the sweep starts along the edge to the next corner in
    /// that order and turns towards the edge to the previous one; counter-clockwise the other way. The angle is
    /// taken in the quad's own proportions (45° is its diagonal). Answers false when nothing is left
    /// (below <see cref="RadialEpsilon"/>); above 1 - <see cref="RadialEpsilon"/> the quad stays whole.
    /// </summary>
    public static bool RadialCut(Span<Vector3> xy, Span<Vector3> uv, float fill, bool clockwise, int corner)
    {
        if (!(fill >= RadialEpsilon))
        {
            return false;
        }
        if (fill > 1f - RadialEpsilon)
        {
            return true;
        }
        var angle = fill * 90f * MathF.PI / 180f;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        Cut(xy, cos, sin, clockwise, corner & 3);
        Cut(uv, cos, sin, clockwise, corner & 3);
        return true;
    }

    private static void Cut(Span<Vector3> q, float cos, float sin, bool clockwise, int corner)
    {
        // Apex at corner; the corner S the sweep starts towards, the corner E it turns towards, and the far corner D.
        var d = (corner + 2) % 4;
        var s = clockwise ? (corner + 1) % 4 : (corner + 3) % 4;
        var e = clockwise ? (corner + 3) % 4 : (corner + 1) % 4;
        if (cos >= sin)
        {
            // The sector's edge leaves through the side S-D: keep the triangle O, S, X (X twice, as a quad).
            var x = Vector3.Lerp(q[s], q[d], sin / cos);
            q[d] = x;
            q[e] = x;
        }
        else
        {
            // It leaves through the side E-D: keep O, S, D and the point on E-D.
            q[e] = Vector3.Lerp(q[e], q[d], cos / sin);
        }
    }

    private static void SetQuad(Span<Vector3> xy, Span<Vector3> st, Rect r, Vector4 uv, float x0, float y0, float x1, float y1)
    {
        float X(float f) => r.xMin + r.width * f;
        float Y(float f) => r.yMin + r.height * f;
        float U(float f) => uv.x + (uv.z - uv.x) * f;
        float V(float f) => uv.y + (uv.w - uv.y) * f;
        xy[0] = new Vector3(X(x0), Y(y0));
        xy[1] = new Vector3(X(x0), Y(y1));
        xy[2] = new Vector3(X(x1), Y(y1));
        xy[3] = new Vector3(X(x1), Y(y0));
        st[0] = new Vector3(U(x0), V(y0));
        st[1] = new Vector3(U(x0), V(y1));
        st[2] = new Vector3(U(x1), V(y1));
        st[3] = new Vector3(U(x1), V(y0));
    }

    private static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector3> xy, ReadOnlySpan<Vector3> st, Color32 color)
    {
        var start = vh.currentVertCount;
        for (var i = 0; i < 4; i++)
        {
            vh.AddVert(xy[i], color, new Vector2(st[i].x, st[i].y));
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Add a quad from (x0, y0) to (x1, y1) with texture coordinates from (u0, v0) to (u1, v1).</summary>
    public static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0), color, new Vector2(u0, v0));
        vh.AddVert(new Vector3(x0, y1), color, new Vector2(u0, v1));
        vh.AddVert(new Vector3(x1, y1), color, new Vector2(u1, v1));
        vh.AddVert(new Vector3(x1, y0), color, new Vector2(u1, v0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

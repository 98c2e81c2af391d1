namespace Engine;

/// <summary>
/// Triangulates simple polygons by ear clipping: repeatedly cut off a convex corner whose triangle holds
/// no other corner. Works for either winding; the triangles it answers are counter-clockwise.
/// </summary>
public static class EarClipping
{
    /// <summary>Twice the signed area of the polygon (positive when counter-clockwise).</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> points)
    {
        var a = 0f;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            a += (points[j].x * points[i].y) - (points[i].x * points[j].y);
        }
        return a;
    }

    /// <summary>
    /// Append to <paramref name="triangles"/> the corner indices (offset by <paramref name="baseIndex"/>) of
    /// triangles covering <paramref name="points"/>. Answers false when the polygon has fewer than three
    /// corners, no area, or crosses itself so that no ear is left; what was cut off until then stays.
    /// </summary>
    public static bool Triangulate(IReadOnlyList<Vector2> points, List<int> triangles, int baseIndex = 0)
    {
        var n = points.Count;
        var area = n < 3 ? 0f : SignedArea2(points);
        if (n < 3 || MathF.Abs(area) <= 1e-12f)
        {
            return false;
        }
        // Walk the corners counter-clockwise so that "convex" is one sign of the cross product.
        var ring = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            ring.Add(area > 0 ? i : n - 1 - i);
        }
        var guard = 0;
        while (ring.Count > 3)
        {
            var cut = false;
            for (var k = 0; k < ring.Count; k++)
            {
                var ia = ring[(k + ring.Count - 1) % ring.Count];
                var ib = ring[k];
                var ic = ring[(k + 1) % ring.Count];
                if (IsEar(points, ring, ia, ib, ic))
                {
                    triangles.Add(baseIndex + ia);
                    triangles.Add(baseIndex + ib);
                    triangles.Add(baseIndex + ic);
                    ring.RemoveAt(k);
                    cut = true;
                    break;
                }
            }
            if (!cut || ++guard > n * n)
            {
                return false;
            }
        }
        triangles.Add(baseIndex + ring[0]);
        triangles.Add(baseIndex + ring[1]);
        triangles.Add(baseIndex + ring[2]);
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.x - a.x) * (c.y - a.y)) - ((b.y - a.y) * (c.x - a.x));

    private static bool IsEar(IReadOnlyList<Vector2> p, List<int> ring, int ia, int ib, int ic)
    {
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        if (Cross(a, b, c) <= 0f)
        {
            return false;
        }
        foreach (var j in ring)
        {
            if (j == ia || j == ib || j == ic)
            {
                continue;
            }
            var q = p[j];
            // On the edge counts as inside, so a corner touching the diagonal keeps the ear from being cut.
            if (Cross(a, b, q) >= 0f && Cross(b, c, q) >= 0f && Cross(c, a, q) >= 0f && q != a && q != b && q != c)
            {
                return false;
            }
        }
        return true;
    }
}

namespace Engine;

/// <summary>Point queries over the enabled 2D colliders (no allocation).</summary>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The first enabled collider on a layer in <paramref name="layerMask"/> that holds the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var list = Collider2D.Registered;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && InMask(c, layerMask) && c.OverlapPoint(point))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Fill <paramref name="results"/> with the colliders holding the point (up to its length); answers how many.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = 0;
        var list = Collider2D.Registered;
        for (var i = 0; i < list.Count && n < results.Length; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && InMask(c, layerMask) && c.OverlapPoint(point))
            {
                results[n++] = c;
            }
        }
        return n;
    }

    /// <summary>Add the colliders holding the point to <paramref name="results"/> (cleared first); answers how many.</summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var list = Collider2D.Registered;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && InMask(c, layerMask) && c.OverlapPoint(point))
            {
                results.Add(c);
            }
        }
        return results.Count;
    }

    internal static bool InMask(Component c, int layerMask) => (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;
}

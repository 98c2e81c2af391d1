namespace Engine.Events;

/// <summary>
/// Which hit is on top: UI before the scene; among raycasters of one kind the higher priority (canvas
/// sorting order, camera depth); within one, the later-drawn graphic, then the higher sorting layer and
/// order, then the nearer hit, then the order found.
/// </summary>
internal static class RaycastOrder
{
    public static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module) && a.module is { } ma && b.module is { } mb)
        {
            if (ma.isUI != mb.isUI)
            {
                return ma.isUI ? -1 : 1;
            }
            if (ma.priority != mb.priority)
            {
                return mb.priority.CompareTo(ma.priority);
            }
        }
        return CompareSameModule(a, b);
    }

    public static int CompareSameModule(in RaycastResult a, in RaycastResult b)
    {
        if (a.depth != b.depth)
        {
            return b.depth.CompareTo(a.depth);
        }
        if (a.sortingLayer != b.sortingLayer)
        {
            return b.sortingLayer.CompareTo(a.sortingLayer);
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }
        if (a.distance != b.distance)
        {
            return a.distance.CompareTo(b.distance);
        }
        return a.index.CompareTo(b.index);
    }

    /// <summary>Sort in place without allocating (insertion sort; the lists are short).</summary>
    public static void Sort(List<RaycastResult> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}

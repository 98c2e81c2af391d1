namespace Engine.UI;

/// <summary>
/// A rectangular clip for the UI under it: graphics below this object are drawn only inside its rectangle
/// (the canvas records their commands with the rectangle in pixels as the scissor, and leaves out graphics
/// wholly outside it), and raycasts outside the rectangle miss them. Masks nest by intersection.
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    private static readonly Vector3[] Corners = new Vector3[4];

    public RectTransform rectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (Transform is not RectTransform rt)
        {
            return true;
        }
        var local = Transform.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0));
        return rt.rect.Contains(new Vector2(local.x, local.y));
    }

    /// <summary>
    /// The clip in target pixels for a graphic on <paramref name="t"/>: the intersection of the enabled masks
    /// above it (up to its canvas) in pixels, through <paramref name="projection"/> for world-space canvases.
    /// False when no mask is above.
    /// </summary>
    internal static bool GetClip(Transform t, CameraProjection? projection, out RectInt clip)
    {
        var found = false;
        float xMin = float.NegativeInfinity, yMin = float.NegativeInfinity, xMax = float.PositiveInfinity, yMax = float.PositiveInfinity;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var components = p.SceneObject.Components;
            var atCanvas = false;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is RectMask2D m && m.IsActiveAndEnabled && p is RectTransform rt)
                {
                    PixelBounds(rt, projection, out var r);
                    xMin = MathF.Max(xMin, r.xMin);
                    yMin = MathF.Max(yMin, r.yMin);
                    xMax = MathF.Min(xMax, r.xMax);
                    yMax = MathF.Min(yMax, r.yMax);
                    found = true;
                }
                atCanvas |= c is Canvas;
            }
            if (atCanvas)
            {
                break;
            }
        }
        if (!found)
        {
            clip = default;
            return false;
        }
        var x0 = (int)MathF.Floor(xMin);
        var y0 = (int)MathF.Floor(yMin);
        clip = new RectInt(x0, y0, Math.Max(0, (int)MathF.Ceiling(xMax) - x0), Math.Max(0, (int)MathF.Ceiling(yMax) - y0));
        return true;
    }

    /// <summary>Whether the rectangle of <paramref name="rt"/> in pixels overlaps <paramref name="clip"/>.</summary>
    internal static bool Overlaps(RectTransform rt, CameraProjection? projection, RectInt clip)
    {
        if (clip.width <= 0 || clip.height <= 0)
        {
            return false;
        }
        PixelBounds(rt, projection, out var r);
        return r.xMax > clip.xMin && r.xMin < clip.xMax && r.yMax > clip.yMin && r.yMin < clip.yMax;
    }

    private static void PixelBounds(RectTransform rt, CameraProjection? projection, out Rect r)
    {
        rt.GetWorldCorners(Corners);
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            var q = projection is { } pr ? pr.ToPixels(Corners[i]) : Corners[i];
            x0 = MathF.Min(x0, q.x);
            y0 = MathF.Min(y0, q.y);
            x1 = MathF.Max(x1, q.x);
            y1 = MathF.Max(y1, q.y);
        }
        r = Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

namespace Engine.UI;

/// <summary>Pointer positions in a control's rectangles: the one place controls turn screen pixels into local space.</summary>
internal static class ControlGeometry
{
    /// <summary>
    /// <paramref name="screen"/> in the local space of <paramref name="t"/>: through the camera its canvas is
    /// seen through (camera and world-space canvases), else directly, since overlays are laid out in screen pixels.
    /// </summary>
    public static Vector2 ScreenToLocal(Transform t, Vector2 screen)
    {
        if (t is RectTransform rt && t.GetComponentInParent<Canvas>()?.rootCanvas.EventCamera is { } cam
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local))
        {
            return local;
        }
        var p = t.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0));
        return new Vector2(p.x, p.y);
    }

    public static bool Contains(RectTransform rt, Vector2 screen) => rt.rect.Contains(ScreenToLocal(rt, screen));
}

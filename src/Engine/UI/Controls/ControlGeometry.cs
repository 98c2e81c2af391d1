namespace Engine.UI;

/// <summary>Pointer positions in a control's rectangles: the one place controls turn screen pixels into local space.</summary>
internal static class ControlGeometry
{
    /// <summary>
    /// <paramref name="screen"/> in the local space of <paramref name="t"/>. Screen-space canvases are laid out
    /// in screen pixels, so the world point of a pixel is the pixel itself, as the graphic raycaster assumes.
    /// </summary>
    public static Vector2 ScreenToLocal(Transform t, Vector2 screen)
    {
        var p = t.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0));
        return new Vector2(p.x, p.y);
    }

    public static bool Contains(RectTransform rt, Vector2 screen) => rt.rect.Contains(ScreenToLocal(rt, screen));
}

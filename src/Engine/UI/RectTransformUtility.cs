using Engine.UI;

namespace Engine;

/// <summary>
/// Conversions between screen pixels (origin lower-left), the world and a UI rectangle's local space. A null
/// camera means the screen-space overlay: there the world is the screen, one unit a pixel, looking along +z.
/// Through a camera, a screen point is carried along the camera's ray to the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or for no camera a line along +z through (x, y).</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null && cam != null)
        {
            return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0));
        }
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>The screen pixel of a world point through the camera (for no camera, its x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || cam == null)
        {
            return new Vector2(worldPoint.x, worldPoint.y);
        }
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Where the ray through <paramref name="screenPoint"/> meets the plane of <paramref name="rect"/>; false
    /// (and the zero vector) when the ray runs along the plane or away from it.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        var overlay = cam is null || cam == null;
        // With no camera the screen point is projected straight along z, from either side of the plane.
        var ray = overlay ? new Ray(new Vector3(screenPoint.x, screenPoint.y, 0), Vector3.forward) : ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * Vector3.back;
        var denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }
        var t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (t < 0 && !overlay)
        {
            return false;
        }
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local space (its plane); false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>True when the screen point, carried to the rectangle's plane, lies inside it.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>
    /// A point of an element snapped to whole screen pixels when its canvas is pixel perfect (else unchanged):
    /// <paramref name="point"/> is in the element's local space, and so is the answer.
    /// </summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        if (canvas is null || canvas == null || !canvas.pixelPerfect || elementTransform is null)
        {
            return point;
        }
        var cam = canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.rootCanvas.worldCamera;
        var world = elementTransform.TransformPoint(new Vector3(point.x, point.y, 0));
        var screen = WorldToScreenPoint(cam, world);
        screen = new Vector2(MathF.Round(screen.x), MathF.Round(screen.y));
        if (elementTransform is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local))
        {
            return local;
        }
        var back = elementTransform.InverseTransformPoint(cam is null ? new Vector3(screen.x, screen.y, world.z) : world);
        return new Vector2(back.x, back.y);
    }
}

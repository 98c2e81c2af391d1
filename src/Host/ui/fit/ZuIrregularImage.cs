using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A UI image whose clicks hit only inside the 2D polygon collider on the same scene object: as a
/// raycast filter it carries the screen point into the image's plane through the event camera and
/// asks the polygon whether it contains that world point. Without a polygon nothing hits.
/// </summary>
public class ZuIrregularImage : Image, ICanvasRaycastFilter
{
    private PolygonCollider2D? _polygon;

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, origin lower-left) lies inside the polygon.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_polygon is null || _polygon == null)
        {
            _polygon = GetComponent<PolygonCollider2D>();
        }
        if (_polygon is null || _polygon == null)
        {
            return false;
        }
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out var world))
        {
            return false;
        }
        return _polygon.OverlapPoint(new Vector2(world.x, world.y));
    }
}

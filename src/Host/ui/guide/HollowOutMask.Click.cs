using Engine;

namespace ZU;

// The click test: the event system asks the overlay, as a raycast filter, whether a pointer hits it.
public partial class HollowOutMask
{
    /// <summary>
    /// Raises <see cref="clickEvent"/> (inside the hole) or <see cref="clickMaskEvent"/> (outside) when exactly one
    /// touch exists or mouse button 0 went up this frame, and answers <see cref="showMask"/>: a visible overlay
    /// swallows every pointer, an invisible one lets every pointer through. The event system may ask several times
    /// for one touch, and each time raises the event again.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!EngineObject.IsAlive(focusTarget))
        {
            Debug.LogWarning("focusTarget is null");
            return true;
        }
        bool inside;
        if (focusTarget.Transform is not RectTransform targetRect || forceSceneCamera)
        {
            inside = screenPoint.x >= focusTargetScreenMin.x && screenPoint.x <= focusTargetScreenMax.x
                && screenPoint.y >= focusTargetScreenMin.y && screenPoint.y <= focusTargetScreenMax.y;
        }
        else
        {
            inside = RectTransformUtility.RectangleContainsScreenPoint(targetRect, screenPoint, eventCamera);
        }
        if (Input.touchCount == 1 || Input.GetMouseButtonUp(0))
        {
            try
            {
                if (inside)
                {
                    clickEvent?.Invoke();
                }
                else
                {
                    clickMaskEvent?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A failing guide handler must not take the frame's pointer events down with it.
                Debug.LogException(e, this);
            }
        }
        return showMask;
    }
}

/*
 * Passes the limits to the toolkit slider, then, for an empty range only, overwrites the fill and
 * handle anchors so the bar looks full in its direction.
 */
using Engine;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>The game's slider: <see cref="SetMinMaxValue"/> shows a full bar when the range is empty.</summary>
[LuaBind]
public class ZuSlider : Slider
{
    /// <summary>Runs right-to-left or top-to-bottom.</summary>
    public bool reverseValue => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>0 horizontal, 1 vertical.</summary>
    public int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    public void SetMinMaxValue(float min, float max)
    {
        minValue = min;
        maxValue = max;
        // Limits that differ only by float rounding also count as empty.
        if (!Mathf.Approximately(min, max)) { return; }
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.zero;
            fillRect.anchorMax = Vector2.one;
        }
        if (handleRect != null)
        {
            // RightToLeft, for example, gives end 0 on axis 0: both x anchors become 0, the left
            // edge, and y stays.
            var end = reverseValue ? 0f : 1f;
            var aMin = handleRect.anchorMin;
            var aMax = handleRect.anchorMax;
            if (axis == 0) { aMin.x = aMax.x = end; }
            else { aMin.y = aMax.y = end; }
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }
}

using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the slider's
/// <see cref="direction"/>. A press on the track jumps the value to the pointer; a press on the handle keeps
/// the handle under the pointer where it was grabbed. <see cref="fillRect"/> stretches from the start to the
/// value and <see cref="handleRect"/> sits at the value, both by their anchors within their parents.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Direction _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Vector2 _grabOffset;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0 (at <see cref="minValue"/>) to 1 (at <see cref="maxValue"/>).</summary>
    public float normalizedValue
    {
        get => _min == _max ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = Clamp(input);
        if (_value == v)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(v);
        }
    }

    private float Clamp(float input)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Place the fill and the handle for the current value.</summary>
    protected virtual void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (_fillRect is { } fill && fill != null)
        {
            var min = fill.anchorMin;
            var max = fill.anchorMax;
            if (reverse)
            {
                min[a] = 1f - n;
                max[a] = 1f;
            }
            else
            {
                min[a] = 0f;
                max[a] = n;
            }
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (_handleRect is { } handle && handle != null)
        {
            var min = handle.anchorMin;
            var max = handle.anchorMax;
            min[a] = max[a] = reverse ? 1f - n : n;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    // The rectangle the pointer moves across: the handle's track, else the fill's, else the slider's own.
    private RectTransform clickRect =>
        _handleRect is { } h && h != null && h.parent is RectTransform hp ? hp
        : _fillRect is { } f && f != null && f.parent is RectTransform fp ? fp
        : (RectTransform)Transform;

    /// <summary>Set the value from the pointer at <paramref name="screen"/> (less the grab offset).</summary>
    protected void UpdateDrag(Vector2 screen)
    {
        var track = clickRect;
        var r = track.rect;
        var local = ControlGeometry.ScreenToLocal(track, screen) - _grabOffset;
        var a = axis;
        var size = a == 0 ? r.width : r.height;
        if (size <= 0f)
        {
            return;
        }
        var t = Mathf.Clamp01((local[a] - (a == 0 ? r.xMin : r.yMin)) / size);
        normalizedValue = reverse ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // The value follows the pointer from the first pixel, not after the drag threshold.
        eventData.useDragThreshold = false;
        _grabOffset = Vector2.zero;
        if (_handleRect is { } h && h != null && ControlGeometry.Contains(h, eventData.position))
        {
            // Grabbed by the handle: keep the point grabbed under the pointer instead of jumping to it.
            var inHandle = ControlGeometry.ScreenToLocal(h, eventData.position) - h.rect.center;
            _grabOffset = new Vector2(inHandle.x * h.localScale.x, inHandle.y * h.localScale.y);
        }
        else
        {
            UpdateDrag(eventData.position);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        UpdateDrag(eventData.position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }
}

using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (this object's rectangle when
/// unset) by dragging and by the wheel, along the axes switched on. Clamped movement keeps the content
/// covering the viewport (a content smaller than the viewport stays where its pivot puts it). Put a
/// <see cref="RectMask2D"/> on the viewport to clip the content to it.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted = 0,

        /// <summary>Taken as <see cref="Clamped"/>: the content does not spring back, it stops at its bounds.</summary>
        Elastic = 1,

        Clamped = 2,
    }

    private static readonly Vector3[] Corners = new Vector3[4];
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; null uses this object's rectangle.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with <see cref="normalizedPosition"/> when the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform viewRect => viewport is { } v && v != null ? v : (RectTransform)Transform;

    /// <summary>The scroll position per axis: 0 at the left or bottom end of the content, 1 at the right or top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public Rect contentBounds => GetContentBounds();

    private Rect GetContentBounds()
    {
        if (content is not { } c || c == null)
        {
            return default;
        }
        c.GetWorldCorners(Corners);
        var toView = viewRect.worldToLocalMatrix;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(Corners[i]);
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private float GetNormalized(int axis)
    {
        var b = GetContentBounds();
        var v = viewRect.rect;
        var bMin = axis == 0 ? b.xMin : b.yMin;
        var bSize = axis == 0 ? b.width : b.height;
        var vMin = axis == 0 ? v.xMin : v.yMin;
        var vSize = axis == 0 ? v.width : v.height;
        if (bSize <= vSize)
        {
            return vMin > bMin ? 1f : 0f;
        }
        return (vMin - bMin) / (bSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is not { } c || c == null)
        {
            return;
        }
        var b = GetContentBounds();
        var v = viewRect.rect;
        var bMin = axis == 0 ? b.xMin : b.yMin;
        var hidden = (axis == 0 ? b.width - v.width : b.height - v.height);
        var wanted = (axis == 0 ? v.xMin : v.yMin) - value * hidden;
        var offset = Vector2.zero;
        offset[axis] = wanted - bMin;
        SetContentPosition(c.anchoredPosition + ViewToContentParent(offset));
    }

    // A movement in viewport units as a movement in the units of the content's parent.
    private Vector2 ViewToContentParent(Vector2 delta)
    {
        if (content is not { } c || c.parent is not { } parent)
        {
            return delta;
        }
        var world = viewRect.localToWorldMatrix.MultiplyVector(new Vector3(delta.x, delta.y, 0));
        var local = parent.worldToLocalMatrix.MultiplyVector(world);
        return new Vector2(local.x, local.y);
    }

    /// <summary>Move the content to <paramref name="position"/> (its anchored position), restricted and clamped.</summary>
    protected virtual void SetContentPosition(Vector2 position)
    {
        if (content is not { } c || c == null)
        {
            return;
        }
        var old = c.anchoredPosition;
        if (!horizontal)
        {
            position.x = old.x;
        }
        if (!vertical)
        {
            position.y = old.y;
        }
        c.anchoredPosition = position;
        if (movementType != MovementType.Unrestricted)
        {
            var fix = ClampOffset();
            if (fix != Vector2.zero)
            {
                c.anchoredPosition = position + ViewToContentParent(fix);
            }
        }
        if (c.anchoredPosition != old)
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    // How far (viewport units) the content must move to cover the viewport, or to sit inside it when smaller.
    private Vector2 ClampOffset()
    {
        var b = GetContentBounds();
        var v = viewRect.rect;
        var pivot = content!.pivot;
        var fix = Vector2.zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var bMin = axis == 0 ? b.xMin : b.yMin;
            var bMax = axis == 0 ? b.xMax : b.yMax;
            var vMin = axis == 0 ? v.xMin : v.yMin;
            var vMax = axis == 0 ? v.xMax : v.yMax;
            var excess = (vMax - vMin) - (bMax - bMin);
            if (excess > 0f)
            {
                // Smaller than the viewport: its bounds grow around its pivot to the viewport's size.
                bMin -= excess * pivot[axis];
                bMax += excess * (1f - pivot[axis]);
            }
            if (bMin > vMin)
            {
                fix[axis] = vMin - bMin;
            }
            else if (bMax < vMax)
            {
                fix[axis] = vMax - bMax;
            }
        }
        return fix;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || content is not { } c || c == null)
        {
            return;
        }
        // From the press, so the distance the drag threshold swallowed is not lost.
        _pointerStart = ControlGeometry.ScreenToLocal(viewRect, eventData.pressPosition);
        _contentStart = c.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !IsActiveAndEnabled)
        {
            return;
        }
        var now = ControlGeometry.ScreenToLocal(viewRect, eventData.position);
        SetContentPosition(_contentStart + ViewToContentParent(now - _pointerStart));
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is not { } c || c == null)
        {
            return;
        }
        // Wheel up (positive) moves toward the top of the content; with only the vertical axis on, a
        // sideways wheel scrolls vertically too.
        var wheel = eventData.scrollDelta;
        var delta = new Vector2(wheel.x, -wheel.y);
        if (vertical && !horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y))
        {
            delta = new Vector2(0, delta.x);
        }
        if (horizontal && !vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x))
        {
            delta = new Vector2(delta.y, 0);
        }
        SetContentPosition(c.anchoredPosition + ViewToContentParent(delta * scrollSensitivity));
    }

    protected internal override void LateUpdate()
    {
        // Content that changed size keeps inside its bounds.
        if (!_dragging && movementType != MovementType.Unrestricted && content is { } c && c != null)
        {
            var fix = ClampOffset();
            if (fix.sqrMagnitude > 1e-6f)
            {
                SetContentPosition(c.anchoredPosition + ViewToContentParent(fix));
            }
        }
    }
}

namespace Engine;

/// <summary>
/// A UI rectangle: anchors in the parent's rectangle, a pivot, a size delta and an anchored position.
/// The rectangle follows the parent's; a UI rectangle without a UI parent (a canvas) is sized by its
/// size delta alone, which the canvas scaler sets from the screen.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Rect _rect;

    internal RectTransform()
    {
    }

    /// <summary>The axes of <see cref="SetSizeWithCurrentAnchors"/>.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The parent edges of <see cref="SetInsetAndSizeFromParentEdge"/>.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Changed();
        }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Changed();
        }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Changed();
        }
    }

    /// <summary>The size beyond what the anchors span in the parent.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Changed();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Changed();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            _localPosition.z = value.z;
            Changed();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            Changed();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            EnsureClean();
            return _rect;
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4)
        {
            Debug.LogError("GetLocalCorners needs an array of 4 corners.");
            return;
        }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners == null || corners.Length < 4)
        {
            return;
        }
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    /// <summary>Make the rectangle <paramref name="size"/> long along <paramref name="axis"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var d = _sizeDelta;
        d[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>Anchor to one parent edge, <paramref name="inset"/> from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        _anchorMin = min;
        _anchorMax = max;
        var d = _sizeDelta;
        d[axis] = size;
        _sizeDelta = d;
        var p = _anchoredPosition;
        p[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = p;
    }

    /// <summary>Layout is computed on demand; this exists for callers that expect to force it.</summary>
    public void ForceUpdateRectTransforms() => EnsureClean();

    private Vector2 ParentSize() => parent is RectTransform pr ? pr.rect.size : Vector2.zero;

    private protected override Vector3 GetLocalPosition()
    {
        EnsureClean();
        return _localPosition;
    }

    private protected override void SetLocalPositionCore(Vector3 value)
    {
        var reference = AnchorReference();
        _anchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
        _localPosition = value;
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform pr)
        {
            return Vector2.zero;
        }
        var p = pr.rect;
        var a = new Vector2(Mathf.LerpUnclamped(_anchorMin.x, _anchorMax.x, _pivot.x), Mathf.LerpUnclamped(_anchorMin.y, _anchorMax.y, _pivot.y));
        return new Vector2(p.x + p.width * a.x, p.y + p.height * a.y);
    }

    private protected override void UpdateLayout()
    {
        var parentSize = ParentSize();
        var size = new Vector2(
            parentSize.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
            parentSize.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
        _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        var reference = AnchorReference();
        _localPosition = new Vector3(reference.x + _anchoredPosition.x, reference.y + _anchoredPosition.y, _localPosition.z);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var lp = old.localPosition;
        _anchoredPosition = new Vector2(lp.x, lp.y);
        _localPosition = lp;
    }

    internal override void CopyLocalFrom(Transform source)
    {
        base.CopyLocalFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
        }
    }
}

using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Arranges the children of a UI rectangle (pivot at its centre) in wrapping rows of fixed cells or in
/// columns of children of their own sizes, aligned to one of nine points, so partial rows are centred (or
/// right-aligned) where a grid would leave them flush left. Lays out when enabled and whenever the children
/// change.
/// </summary>
public sealed class ZuCenterLayout : Behaviour
{
    public ZuCenterLayoutType type = ZuCenterLayoutType.Vertical;
    public ZuCenterLayoutChildType childLayout = ZuCenterLayoutChildType.Center;

    /// <summary>Gap between cells (columns).</summary>
    public float xPad;

    /// <summary>Gap between rows (children in a column).</summary>
    public float yPad;

    public float cellWidth;
    public float cellHeight;

    /// <summary>The laid-out rectangle; taken at creation if not set.</summary>
    public RectTransform? rectTransform;

    /// <summary>Debug tint of the first child, then towards <see cref="col2"/> by index.</summary>
    public Color col1 = Color.black;
    public Color col2 = Color.red;

    /// <summary>Tint each child's first image from <see cref="col1"/> to <see cref="col2"/> by index / child count.</summary>
    public bool isDebugShow;

    private readonly List<RectTransform> _line = new();
    private readonly List<RectTransform> _all = new();

    /// <summary>The point a child alignment stands for (anything unknown is the centre).</summary>
    public static Vector2 Point(ZuCenterLayoutChildType t) => t switch
    {
        ZuCenterLayoutChildType.LeftTop => new Vector2(0f, 1f),
        ZuCenterLayoutChildType.LeftCenter => new Vector2(0f, 0.5f),
        ZuCenterLayoutChildType.LeftBottom => new Vector2(0f, 0f),
        ZuCenterLayoutChildType.RightTop => new Vector2(1f, 1f),
        ZuCenterLayoutChildType.RightCenter => new Vector2(1f, 0.5f),
        ZuCenterLayoutChildType.RightBottom => new Vector2(1f, 0f),
        ZuCenterLayoutChildType.CenterTop => new Vector2(0.5f, 1f),
        ZuCenterLayoutChildType.CenterBottom => new Vector2(0.5f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    protected override void Awake()
    {
        if (rectTransform is null || rectTransform == null)
        {
            rectTransform = Transform as RectTransform;
        }
    }

    protected override void OnEnable() => CalculateLayout();

    protected override void OnTransformChildrenChanged() => CalculateLayout();

    /// <summary>Lay out the children (only while active and enabled).</summary>
    public void CalculateLayout()
    {
        if (!IsActiveAndEnabled || rectTransform is not { } rt || rt == null)
        {
            return;
        }
        var size = rt.rect.size;
        if (!float.IsFinite(size.x) || !float.IsFinite(size.y))
        {
            Debug.LogWarning($"[ZuCenterLayout] \"{Name}\" has a size that is not a number ({size}); its children keep their places.", this);
            return;
        }
        var p = Point(childLayout);
        _all.Clear();
        for (var i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child)
            {
                child.pivot = p;
                child.anchorMin = p;
                child.anchorMax = p;
                _all.Add(child);
                if (isDebugShow && child.SceneObject.GetComponentInChildren<Image>() is { } image)
                {
                    image.color = Color.Lerp(col1, col2, (float)(_all.Count - 1) / rt.childCount);
                }
            }
        }
        if (type == ZuCenterLayoutType.Horizontal)
        {
            LayoutColumns(size.x, size.y, p);
        }
        else
        {
            LayoutRows(size.x, size.y, p);
        }
        _line.Clear();
        _all.Clear();
    }

    private void LayoutRows(float w, float h, Vector2 p)
    {
        var y = h * (p.y - 0.5f);
        var start = y;
        var running = 0f;
        _line.Clear();
        foreach (var child in _all)
        {
            if (w < running + cellWidth)
            {
                y = PlaceRow(y, p, w, false);
                running = 0f;
            }
            _line.Add(child);
            running += cellWidth + xPad;
        }
        if (_line.Count > 0)
        {
            y = PlaceRow(y, p, w, true);
        }
        if (p.y == 0.5f)
        {
            var up = (MathF.Abs(y - start) - cellHeight) / 2f;
            foreach (var child in _all)
            {
                child.localPosition += new Vector3(0f, up, 0f);
            }
        }
    }

    /// <summary>Place the row in <see cref="_line"/> at height <paramref name="y"/>; answers the next row's y.</summary>
    private float PlaceRow(float y, Vector2 p, float w, bool last)
    {
        var n = _line.Count;
        var step = cellWidth + xPad;
        var s = -(n * cellWidth + (n - 1) * xPad) / 2f;
        for (var i = 0; i < n; i++)
        {
            var x = p.x switch
            {
                0f => -w / 2f + i * step,
                1f => w / 2f - i * step,
                _ => s + 0.5f * cellWidth + i * step,
            };
            _line[i].localPosition = new Vector3(x, y, 0f);
        }
        _line.Clear();
        var move = cellHeight + (last ? 0f : yPad);
        return p.y == 0f ? y + move : y - move;
    }

    private void LayoutColumns(float w, float h, Vector2 p)
    {
        var x = -w / 2f;
        var start = x;
        var running = 0f;
        _line.Clear();
        foreach (var child in _all)
        {
            var ch = child.rect.height;
            if (h < running + ch)
            {
                x = PlaceColumn(x, p, h, false);
                running = 0f;
            }
            _line.Add(child);
            running += ch + yPad;
        }
        if (_line.Count > 0)
        {
            x = PlaceColumn(x, p, h, true);
        }
        var right = (w - (x - start)) * p.x;
        foreach (var child in _all)
        {
            child.localPosition += new Vector3(right, 0f, 0f);
        }
    }

    /// <summary>Place the column in <see cref="_line"/> from <paramref name="x"/>; answers the next column's x.</summary>
    private float PlaceColumn(float x, Vector2 p, float h, bool last)
    {
        var widest = 0f;
        var sum = 0f;
        foreach (var c in _line)
        {
            widest = MathF.Max(widest, c.rect.width);
            sum += c.rect.height;
        }
        sum += yPad * (_line.Count - 1);
        var t = p.y switch
        {
            1f => h / 2f,
            0f => sum - h / 2f,
            _ => sum / 2f,
        };
        foreach (var c in _line)
        {
            var ch = c.rect.height;
            c.localPosition = new Vector3(x + p.x * widest, t - (1f - p.y) * ch, 0f);
            t -= ch + yPad;
        }
        _line.Clear();
        return x + widest + (last ? 0f : xPad);
    }

    /// <summary>
    /// A debugging aid: draw a line between two points given in screen pixels from the screen's centre, in the
    /// main camera's world, for <paramref name="duration"/> seconds, and log both forms of both ends.
    /// </summary>
    public static void DrawSceneLine(Vector3 start, Vector3 end, Color color, float duration)
    {
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        var screenStart = start + centre;
        var screenEnd = end + centre;
        var cam = Camera.main;
        var worldStart = cam is not null ? cam.ScreenToWorldPoint(screenStart) : screenStart;
        var worldEnd = cam is not null ? cam.ScreenToWorldPoint(screenEnd) : screenEnd;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "DrawSceneLine : {0} -> {1}, {2} -> {3} , {4}", screenStart, worldStart, screenEnd, worldEnd, duration));
        Debug.DrawLine(worldStart, worldEnd, color, duration);
    }
}

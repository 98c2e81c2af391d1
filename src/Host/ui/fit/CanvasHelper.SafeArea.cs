using System.Globalization;
using Base;
using Engine;

namespace ZU;

// Where the safe area comes from and how it is applied to the canvas and its "SafeArea" child.
public partial class CanvasHelper
{
    /// <summary>The design shape's height over width (1334 / 750): a safe area below it is wider than the design.</summary>
    public const float DesignRatio = 1334f / 750f;

    /// <summary>The tallest useful shape's height over width (1624 / 750): extra height beyond it becomes margins.</summary>
    public const float TallestRatio = 1624f / 750f;

    /// <summary>The design size the "SafeArea" box takes on screens wider than the design.</summary>
    public static readonly Vector2 DesignSize = new(750, 1334);

    // Not "return GetScreenSafeArea and GetScreenSafeArea()": an "and" keeps only the first of the
    // function's results, and the four numbers must all come back.
    private const string LuaSafeAreaChunk = "if GetScreenSafeArea then return GetScreenSafeArea() end";
    private const string LuaAppliedChunk = "return ApplySafeArea and ApplySafeArea();";

    /// <summary>
    /// The safe area in screen pixels (origin lower-left): the Lua game code's <c>GetScreenSafeArea</c>
    /// when it answers four usable numbers (x, y, width, height), else the platform's, shortened by
    /// <see cref="HeightOffset"/> on notch devices running Android 8.
    /// </summary>
    public Rect GetSafeArea()
    {
        if (FromLua(RuntimeRef.LuaManager?.SimpleDoString(LuaSafeAreaChunk, "chunk")) is { } lua)
        {
            return lua;
        }
        var area = Screen.safeArea;
        if (SystemInfo.operatingSystem?.Contains("Android OS 8", StringComparison.Ordinal) == true && CheckIsNotchDevice())
        {
            area.height += HeightOffset;
        }
        return area;
    }

    // Four finite numbers with a positive width and height and a corner not below zero; anything else
    // (fewer values, text, NaN, a zero-wide area) leaves the platform's safe area in force.
    internal static Rect? FromLua(object?[]? values)
    {
        if (values == null || values.Length < 4)
        {
            return null;
        }
        Span<double> n = stackalloc double[4];
        for (var i = 0; i < 4; i++)
        {
            if (values[i] is not (double or float or long or int or short or byte or decimal) || values[i] is not IConvertible c)
            {
                return null;
            }
            n[i] = c.ToDouble(CultureInfo.InvariantCulture);
            if (!double.IsFinite(n[i]))
            {
                return null;
            }
        }
        if (n[0] < 0 || n[1] < 0 || n[2] <= 0 || n[3] <= 0)
        {
            return null;
        }
        return new Rect((float)n[0], (float)n[1], (float)n[2], (float)n[3]);
    }

    /// <summary>
    /// Set the scaler's match from the safe area's shape and, with a "SafeArea" child, fit that child:
    /// the centred design box on shapes wider than the design, else the safe area less even top and
    /// bottom margins beyond the tallest useful shape. Then tell the Lua game code. Skipped while the
    /// canvas or the safe area has no size (a minimised window).
    /// </summary>
    public void ApplySafeArea()
    {
        var r = GetSafeArea();
        var pixel = canvas != null ? canvas.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        if (r.width <= 0 || r.height <= 0 || pixel.width <= 0 || pixel.height <= 0)
        {
            return;
        }
        var min = new Vector2(r.x, r.y);
        var max = new Vector2(r.x + r.width, r.y + r.height);
        var ratio = r.height / r.width;
        var wider = ratio < DesignRatio;
        if (canvasScaler != null)
        {
            canvasScaler.matchWidthOrHeight = wider ? 1f : 0f;
        }
        if (safeAreaTransform == null)
        {
            return;
        }
        Vector2 anchorMin, anchorMax;
        if (wider)
        {
            var centre = new Vector2(0.5f, 0.5f);
            safeAreaTransform.anchorMin = anchorMin = centre;
            safeAreaTransform.anchorMax = anchorMax = centre;
            safeAreaTransform.pivot = centre;
            safeAreaTransform.anchoredPosition = Vector2.zero;
            safeAreaTransform.sizeDelta = DesignSize;
        }
        else
        {
            var tallest = r.width * TallestRatio;
            var margin = r.height > tallest ? (r.height - tallest) / 2 : 0f;
            anchorMin = new Vector2(min.x / pixel.width, (min.y + margin) / pixel.height);
            anchorMax = new Vector2(max.x / pixel.width, (max.y - margin) / pixel.height);
            safeAreaTransform.anchorMin = anchorMin;
            safeAreaTransform.anchorMax = anchorMax;
            safeAreaTransform.localPosition = Vector3.zero;
            safeAreaTransform.sizeDelta = Vector2.zero;
            safeAreaTransform.anchoredPosition = Vector2.zero;
        }
        RuntimeRef.LuaManager?.SimpleDoString(LuaAppliedChunk, "chunk");
        var platform = Screen.safeArea;
        LogGlobal.Debug("Applied SafeArea:\n Screen.orientation: " + Screen.orientation
            + "\n Screen.safeArea.position: " + Show(platform.position)
            + "\n Screen.safeArea.size: " + Show(platform.size)
            + "\n Screen.width / height: (" + Screen.width.ToString(CultureInfo.InvariantCulture) + ", " + Screen.height.ToString(CultureInfo.InvariantCulture) + ")"
            + "\n canvas.pixelRect.size: " + Show(pixel.size)
            + "\n anchorMin: " + Show(anchorMin)
            + "\n anchorMax: " + Show(anchorMax));
    }

    private static string Show(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.x}, {v.y})");
}

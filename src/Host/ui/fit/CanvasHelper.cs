using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Fits a UI canvas to the device: keeps its child "SafeArea" inside the part of the screen free of
/// notches and rounded corners (letterboxed to the design shape), chooses whether the canvas scales by
/// width or by height, lets the Lua game code override the safe area (global <c>GetScreenSafeArea</c>)
/// and react to its application (global <c>ApplySafeArea</c>), and answers the canvas and safe-area
/// sizes. The safe area is applied before the first frame and again in the frame after the screen
/// size changed. Main thread only.
/// </summary>
public partial class CanvasHelper : Behaviour
{
    /// <summary>Every live helper, in order of creation.</summary>
    public static readonly List<CanvasHelper> helpers = new();

    /// <summary>Whether the screen record (<see cref="lastOrientation"/>, <see cref="lastResolution"/>, <see cref="lastSafeArea"/>) has been taken.</summary>
    public static bool screenChangeVarsInitialized;

    /// <summary>The orientation when the first helper was created.</summary>
    public static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;

    /// <summary>The screen size in pixels when the first helper was created.</summary>
    public static Vector2 lastResolution;

    /// <summary>The platform's safe area when the first helper was created.</summary>
    public static Rect lastSafeArea;

    /// <summary>The default of <see cref="HeightOffset"/>.</summary>
    public const float DefaultHeightOffset = -100f;

    /// <summary>Pixels added to the safe area's height on notch devices running Android 8 (negative shortens it).</summary>
    public static float HeightOffset = DefaultHeightOffset;

    /// <summary>The canvas on the same object.</summary>
    public Canvas? canvas;

    /// <summary>The scaler on the same object; this component sets its width-or-height match.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>The rectangle of the canvas object.</summary>
    public RectTransform? rectTransform;

    /// <summary>The direct child "SafeArea", when it is a UI rectangle.</summary>
    public RectTransform? safeAreaTransform;

    /// <summary>The screen size in pixels when the safe area was last applied.</summary>
    public Vector2 cacheScreenData;

    protected override void Awake()
    {
        if (!helpers.Contains(this))
        {
            helpers.Add(this);
        }
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        rectTransform = Transform as RectTransform;
        safeAreaTransform = FindSafeArea();
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = Screen.orientation;
            lastResolution = new Vector2(Screen.width, Screen.height);
            lastSafeArea = Screen.safeArea;
            screenChangeVarsInitialized = true;
        }
        cacheScreenData = new Vector2(Screen.width, Screen.height);
    }

    protected override void Start() => ApplySafeArea();

    protected override void Update()
    {
        if (Screen.width != cacheScreenData.x || Screen.height != cacheScreenData.y)
        {
            cacheScreenData = new Vector2(Screen.width, Screen.height);
            ApplySafeArea();
        }
    }

    protected override void OnDestroy() => helpers.Remove(this);

    /// <summary>Whether the device's model names one of the notch devices (ignoring case).</summary>
    public bool CheckIsNotchDevice() => IsNotchModel(SystemInfo.deviceModel);

    /// <summary>The notch device models, a new list on every call.</summary>
    public List<string> GetNotchDeviceList() => NotchDevices.Models();

    /// <summary>Whether <paramref name="model"/> contains one of the notch device models (ignoring case).</summary>
    public static bool IsNotchModel(string? model)
    {
        if (string.IsNullOrEmpty(model))
        {
            return false;
        }
        foreach (var name in NotchDevices.Models())
        {
            if (model.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The size of the first live helper's canvas rectangle; the screen size when there is none.</summary>
    public static Vector2 GetCanvasSize()
    {
        foreach (var h in helpers)
        {
            if (h != null && h.rectTransform != null)
            {
                return h.rectTransform.rect.size;
            }
        }
        return new Vector2(Screen.width, Screen.height);
    }

    /// <summary>The size of the "SafeArea" rectangle of the first helper that has one; else <see cref="GetCanvasSize"/>.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        foreach (var h in helpers)
        {
            if (h != null && h.safeAreaTransform != null)
            {
                return h.safeAreaTransform.rect.size;
            }
        }
        return GetCanvasSize();
    }

    private RectTransform? FindSafeArea()
    {
        var t = Transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == SafeAreaName)
            {
                return child as RectTransform;
            }
        }
        return null;
    }

    /// <summary>The name of the child kept inside the safe area.</summary>
    public const string SafeAreaName = "SafeArea";

    /// <summary>The class-wide record back to a fresh process's (tests and a new run).</summary>
    internal static void ResetClassState()
    {
        helpers.Clear();
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.Portrait;
        lastResolution = Vector2.zero;
        lastSafeArea = default;
        HeightOffset = DefaultHeightOffset;
    }
}

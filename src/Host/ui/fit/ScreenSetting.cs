using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Fits the UI canvas it sits on to the screen's shape against a design size (750 × 1334 by default):
/// a screen wider than the design matches the canvas scaler to the height, a narrower one to the width.
/// The fit runs at creation and again on <see cref="UpdateSize"/>.
/// </summary>
public class ScreenSetting : Behaviour
{
    /// <summary>The design width in canvas units.</summary>
    public int defaultWidth = 750;

    /// <summary>The design height in canvas units.</summary>
    public int defaultHeight = 1334;

    /// <summary>The design width divided by the design height.</summary>
    public float defaultAspectRatio;

    /// <summary>The component's own transform.</summary>
    public Transform? mTrans;

    protected override void Awake()
    {
        mTrans = Transform;
        Fit();
    }

    /// <summary>Set the design size and fit again.</summary>
    public void UpdateSize(int width, int height)
    {
        defaultWidth = width;
        defaultHeight = height;
        Fit();
    }

    /// <summary>The scaler match for a screen: 1 (height) when the screen is at least as wide as the design, else 0 (width).</summary>
    public static float MatchFor(int designWidth, int designHeight, int screenWidth, int screenHeight) =>
        (float)designWidth / designHeight <= (float)screenWidth / Math.Max(1, screenHeight) ? 1f : 0f;

    private void Fit()
    {
        defaultAspectRatio = (float)defaultWidth / Math.Max(1, defaultHeight);
        if (GetComponent<CanvasScaler>() is { } scaler && scaler != null)
        {
            scaler.matchWidthOrHeight = MatchFor(defaultWidth, defaultHeight, Screen.width, Screen.height);
        }
    }
}

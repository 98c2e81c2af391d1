using Engine;

namespace ZU;

/// <summary>
/// Fits a full-screen background image to the screen's shape against a design size (750 × 1334 by
/// default): on a landscape screen it grows so that the portrait art still covers the width; on a
/// narrow portrait screen it goes back to scale 1; on a squarer portrait screen (a tablet) it keeps
/// the scale it was authored with. The fit runs at creation and again on <see cref="UpdateSize"/>.
/// </summary>
public class BgSetting : Behaviour
{
    /// <summary>Kept for authored content; nothing reads it.</summary>
    public const int IMAGE_HHEIGHT = 1624;

    /// <summary>The design width in canvas units.</summary>
    public int defaultWidth = 750;

    /// <summary>The design height in canvas units.</summary>
    public int defaultHeight = 1334;

    /// <summary>The design width divided by the design height.</summary>
    public float DefaultAspectRatio;

    /// <summary>The component's own transform.</summary>
    public Transform? trans;

    /// <summary>The component's own UI rectangle.</summary>
    public RectTransform? rect;

    protected override void Awake()
    {
        trans = Transform;
        rect = Transform as RectTransform;
        Fit();
    }

    /// <summary>Set the design size and fit again.</summary>
    public void UpdateSize(int width, int height)
    {
        defaultWidth = width;
        defaultHeight = height;
        Fit();
    }

    /// <summary>
    /// The uniform scale for a screen, or null when the authored scale stays: landscape gives
    /// screen width / design width + (design height / design width) / (screen width / screen height);
    /// portrait gives 1 when the screen's shape, in whole hundredths (halves to even), is at most 0.56.
    /// </summary>
    public static float? ScaleFor(int designWidth, int designHeight, int screenWidth, int screenHeight)
    {
        var aspect = (double)screenWidth / Math.Max(1, screenHeight);
        if (screenHeight < screenWidth)
        {
            return (float)((double)screenWidth / designWidth + (double)designHeight / designWidth / aspect);
        }
        var r = Math.Round(aspect * 100, MidpointRounding.ToEven);
        return r / 100 > 0.56 ? null : 1f;
    }

    private void Fit()
    {
        DefaultAspectRatio = (float)defaultWidth / Math.Max(1, defaultHeight);
        if (ScaleFor(defaultWidth, defaultHeight, Screen.width, Screen.height) is { } s)
        {
            Transform.localScale = new Vector3(s, s, s);
        }
    }
}

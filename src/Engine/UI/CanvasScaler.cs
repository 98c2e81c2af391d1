namespace Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen each frame. <see cref="ScaleMode.ScaleWithScreenSize"/>
/// scales the <see cref="referenceResolution"/> to the screen, blending between matching the width (0) and
/// the height (1) by <see cref="matchWidthOrHeight"/> in logarithmic space, so a match of 0.5 treats a
/// doubled width and a halved height alike.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The scale used by <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 referenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Sprite pixels per UI unit at scale 1.</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Dots per inch assumed when the screen reports none (constant physical size).</summary>
    public float fallbackScreenDPI { get; set; } = 96f;

    /// <summary>Dots per inch sprites are designed at (constant physical size).</summary>
    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>The scale factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height, float dpi)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    var rw = MathF.Max(1f, referenceResolution.x);
                    var rh = MathF.Max(1f, referenceResolution.y);
                    var w = MathF.Max(1f, width);
                    var h = MathF.Max(1f, height);
                    return screenMatchMode switch
                    {
                        ScreenMatchMode.Expand => MathF.Min(w / rw, h / rh),
                        ScreenMatchMode.Shrink => MathF.Max(w / rw, h / rh),
                        _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), Mathf.Clamp01(matchWidthOrHeight))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                return (dpi > 0 ? dpi : fallbackScreenDPI) / MathF.Max(1f, defaultSpriteDPI);
            default:
                return MathF.Max(0.0001f, scaleFactor);
        }
    }
}

using Engine;

namespace Player;

/// <summary>
/// A phone or tablet the desktop run pretends to be (<c>--device NAME</c>): its model name, its
/// operating system text, its orientation and its safe area, whose insets are fractions of the
/// window, so the safe area follows the window when it is resized.
/// </summary>
/// <param name="Name">The name given to <c>--device</c>.</param>
/// <param name="Description">What it stands for, for <c>--help</c> and the error on an unknown name.</param>
/// <param name="Model">The device model the game reads (<see cref="SystemInfo.deviceModel"/>).</param>
/// <param name="OperatingSystem">The operating system text (<see cref="SystemInfo.operatingSystem"/>).</param>
/// <param name="Orientation">The orientation reported.</param>
/// <param name="Top">Height of the top inset (a notch, a status bar) as a fraction of the window height.</param>
/// <param name="Bottom">Height of the bottom inset (a gesture bar) as a fraction of the window height.</param>
public sealed record DeviceProfile(string Name, string Description, string Model, string OperatingSystem, ScreenOrientation Orientation, float Top, float Bottom)
{
    /// <summary>The safe area of a <paramref name="width"/> × <paramref name="height"/> screen, in pixels from the lower left.</summary>
    public Rect SafeArea(int width, int height)
    {
        var bottom = MathF.Round(height * Bottom);
        var top = MathF.Round(height * Top);
        return new Rect(0, bottom, width, Math.Max(0, height - bottom - top));
    }
}

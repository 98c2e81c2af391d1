namespace Engine.RaylibBackend;

/// <summary>
/// Checks on Linux that a display is there before raylib opens the window: raylib does not survive a
/// failed display connection (it crashes inside window creation), so a missing display must be caught
/// first and reported as an error the user can act on.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "There is no display (DISPLAY is not set). Run under a desktop session, under xvfb-run, or with --headless."
                : null;
        }
        // A local X display ":N" or ":N.S" listens on /tmp/.X11-unix/XN; remote displays are left to the connection.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !File.Exists("/tmp/.X11-unix/X" + number))
            {
                return $"The display {display} is not running (no /tmp/.X11-unix/X{number}). Start it, run under xvfb-run, or use --headless.";
            }
        }
        return null;
    }
}

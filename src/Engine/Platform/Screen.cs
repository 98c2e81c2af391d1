namespace Engine;

/// <summary>
/// The screen (the window's drawable area on the desktop) in pixels. Backends set it with
/// <see cref="SetSize"/>; <see cref="SizeChanged"/> tells canvas scalers and cameras.
/// </summary>
public static class Screen
{
    private static Rect? _safeArea;

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch; 96 where the platform does not say.</summary>
    public static float dpi { get; private set; } = 96f;

    /// <summary>The area not covered by notches and system bars; the whole screen on the desktop.</summary>
    public static Rect safeArea
    {
        get => _safeArea ?? new Rect(0, 0, width, height);
        set => _safeArea = value;
    }

    /// <summary>The safe area back to the whole screen, whatever its size (the desktop's own).</summary>
    public static void ResetSafeArea() => _safeArea = null;

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool fullScreen { get; set; }

    /// <summary>The display's current mode (the window size on the desktop unless a backend says otherwise).</summary>
    public static Resolution currentResolution
    {
        get => _resolution ?? new Resolution { width = width, height = height, refreshRate = 60 };
        set => _resolution = value;
    }

    private static Resolution? _resolution;

    /// <summary>Raised on the main thread after the size changed: (width, height).</summary>
    public static event Action<int, int>? SizeChanged;

    /// <summary>Raised when game code asks for another window size; the window backend applies it.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Set the size and density (backends call this; a change raises <see cref="SizeChanged"/>).</summary>
    public static void SetSize(int newWidth, int newHeight, float newDpi = 0f)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            return;
        }
        if (newDpi > 0f)
        {
            dpi = newDpi;
        }
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth;
        height = newHeight;
        try
        {
            SizeChanged?.Invoke(width, height);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A new loop drops size listeners of the old world's objects.</summary>
    internal static void ResetListeners() => SizeChanged = null;

    /// <summary>Ask for a window size; the window backend resizes and then reports the new size.</summary>
    public static void SetResolution(int newWidth, int newHeight, bool fullscreen)
    {
        fullScreen = fullscreen;
        if (ResolutionRequested != null)
        {
            ResolutionRequested(newWidth, newHeight, fullscreen);
        }
        else
        {
            SetSize(newWidth, newHeight);
        }
    }
}

using System.Reflection;

namespace Engine;

/// <summary>Process-wide application facts: version, directories, platform.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static string? _version;

    /// <summary>The application version from the build settings; tests may override it.</summary>
    public static string version
    {
        get => _version ??= typeof(Application).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AppVersion")?.Value ?? "1.0.0";
        set => _version = value;
    }

    /// <summary>The writable save directory.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KelGame");
        set => _persistentDataPath = value;
    }

    private static string? _picturesPath;

    /// <summary>
    /// The folder photos the game saves for the player go to: the user's pictures folder on the desktop
    /// (XDG pictures folder, else "Pictures" in the home folder); a setting or a test may point it elsewhere.
    /// </summary>
    public static string picturesPath
    {
        get => _picturesPath ??= DefaultPicturesPath();
        set => _picturesPath = value;
    }

    private static string DefaultPicturesPath()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
        {
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }
        return pictures;
    }

    /// <summary>The read-only packaged data directory (parent of the platform folder); default "Data" beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        set => _streamingAssetsPath = value;
    }

    /// <summary>The platform name used by content folders; this desktop build reports "windows" as the resource locations expect.</summary>
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>True in development builds (switchable for tests and by build information).</summary>
    public static bool isDebugBuild { get; set; }

    private static SystemLanguage? _systemLanguage;
    private static NetworkReachability? _reachability;

    /// <summary>The user's interface language, from the current UI culture; tests may set it.</summary>
    public static SystemLanguage systemLanguage
    {
        get => _systemLanguage ?? LanguageOf(System.Globalization.CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>Whether the network is reachable (a local network on the desktop); tests may set it.</summary>
    public static NetworkReachability internetReachability
    {
        get => _reachability ?? (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        set => _reachability = value;
    }

    internal static SystemLanguage LanguageOf(System.Globalization.CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        var neutral = culture.IsNeutralCulture || culture.Parent == System.Globalization.CultureInfo.InvariantCulture ? culture : culture.Parent;
        if (neutral.TwoLetterISOLanguageName is "nb" or "nn" or "no")
        {
            return SystemLanguage.Norwegian;
        }
        if (neutral.TwoLetterISOLanguageName is "sr" or "hr" or "bs")
        {
            return SystemLanguage.SerboCroatian;
        }
        return Enum.TryParse<SystemLanguage>(neutral.EnglishName, out var lang) && lang != SystemLanguage.Unknown ? lang
            : culture.Name.Length == 0 ? SystemLanguage.English : SystemLanguage.Unknown;
    }

    /// <summary>True while the window has the input focus.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True while the application is in the background.</summary>
    public static bool isPaused { get; internal set; }

    /// <summary>True while a loop has started and not yet quit.</summary>
    public static bool isPlaying => GameLoop.Current is { IsStarted: true, IsStopped: false };

    /// <summary>Frames per second the window backend paces to; -1 for the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Raised with true when the window gains focus and false when it loses it, after the behaviours' callbacks.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the application goes to the background and false when it returns.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised when the application quits, after the behaviours' quit callbacks and before objects are destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the system reports low memory.</summary>
    public static event Action? LowMemory;

    /// <summary>Quit through the normal road (at the end of the current frame when called inside one).</summary>
    public static void Quit() => GameLoop.Current?.Quit();

    internal static void RaiseFocusChanged(bool focused) => Raise(FocusChanged, focused);
    internal static void RaisePauseChanged(bool paused) => Raise(PauseChanged, paused);

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void RaiseLowMemory()
    {
        try
        {
            LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A new loop starts focused and in the foreground, with no listeners.</summary>
    internal static void ResetForLoop()
    {
        isFocused = true;
        isPaused = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        LowMemory = null;
    }
}

/// <summary>Where the client runs.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
    Editor,
}

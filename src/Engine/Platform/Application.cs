using System.Reflection;

namespace Engine;

/// <summary>Process-wide application facts: version, directories, platform.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static string? _version;

    /// <summary>The application version from the build settings; tests may override it.</summary>
    public static string Version
    {
        get => _version ??= typeof(Application).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "AppVersion")?.Value ?? "1.0.0";
        set => _version = value;
    }

    /// <summary>The writable save directory.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KelGame");
        set => _persistentDataPath = value;
    }

    /// <summary>The read-only packaged data directory (parent of the platform folder); default "Data" beside the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        set => _streamingAssetsPath = value;
    }

    /// <summary>The platform name used by content folders; this desktop build reports "windows" as the resource locations expect.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>True in development builds (switchable for tests and by build information).</summary>
    public static bool IsDebugBuild { get; set; }
}

/// <summary>Where the client runs.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
    Editor,
}

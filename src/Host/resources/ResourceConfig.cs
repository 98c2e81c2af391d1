using Engine;

namespace ZU;

/// <summary>Every file location of the host, derived from the save directory, the packaged data directory and a few fixed names.</summary>
public static class ResourceConfig
{
    private static string? _dataPath;

    /// <summary>The platform folder name: "android", "ios", "macos" on macOS, "windows" everywhere else.</summary>
    public static string TargetName => Application.platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhone => "ios",
        _ when OperatingSystem.IsMacOS() => "macos",
        _ => "windows",
    };

    /// <summary>The writable save directory.</summary>
    public static string SaveDataPath => Application.persistentDataPath;

    /// <summary>The save directory (same as <see cref="SaveDataPath"/>).</summary>
    public static string BuildPath => Application.persistentDataPath;

    /// <summary>"file:///" followed directly by the save directory.</summary>
    public static string SaveDataURL => "file:///" + Application.persistentDataPath;

    /// <summary>The packaged data platform folder.</summary>
    public static string AppDataPath => Join(Application.streamingAssetsPath, TargetName);

    /// <summary>The same text as <see cref="AppDataPath"/>.</summary>
    public static string AppDataURL => AppDataPath;

    /// <summary>
    /// The application's own data folder, parent of the source folders below (the content project's
    /// asset root in a development setup). Settable; defaults to the executable's folder.
    /// </summary>
    public static string DataPath
    {
        get => _dataPath ?? AppContext.BaseDirectory;
        set => _dataPath = value;
    }

    /// <summary>The application data folder joined with "Game".</summary>
    public static string AssetPath => Join(DataPath, "Game");

    /// <summary>The fixed text "Game/Lua".</summary>
    public const string GameLua = "Game/Lua";

    /// <summary>The application data folder joined with "Game/Lua".</summary>
    public static string LuaPath => Join(DataPath, GameLua);

    /// <summary>The application data folder joined with "zut19/Lua".</summary>
    public static string CorePath => Join(DataPath, "zut19/Lua");

    /// <summary><see cref="LuaPath"/> joined with "ZutConfig".</summary>
    public static string ZutConfigPath => Join(LuaPath, "ZutConfig");

    /// <summary>The fixed file name of the hotfix chunk.</summary>
    public const string HotfixName = "hotfix.bytes";

    /// <summary>The version list's file name.</summary>
    public const string VersionFileName = "version.txt";

    /// <summary>The build information's file name.</summary>
    public const string BuildInfoFileName = "buildInfo.json";

    /// <summary>The asset mapping location; settable.</summary>
    public static string AssetMappingPath { get; set; } = DefaultAssetMappingPath;

    internal const string DefaultAssetMappingPath = "Assets/assetMapping.asset";

    /// <summary>Join a directory and a name with "/" unless the directory already ends in a separator.</summary>
    public static string Join(string directory, string name)
    {
        if (directory.Length == 0 || directory[^1] == '/' || directory[^1] == '\\')
        {
            return directory + name;
        }
        return directory + "/" + name;
    }
}

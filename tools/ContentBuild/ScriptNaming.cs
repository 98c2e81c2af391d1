namespace ContentBuild;

/// <summary>
/// Where the Lua manager looks for a script: the bundle key by path prefix and the asset name
/// inside the bundle. The build must place every chunk exactly where the loader will ask for it.
/// </summary>
internal static class ScriptNaming
{
    public const string ScriptPrefix = "assets/toolgen/";

    private static readonly (string Prefix, string Key)[] Keys =
    [
        ("bootstrap", "game/scripts/bootstrap"),
        ("updater", "game/updater"),
        ("launcher", "game/res/framework/launcher"),
        ("core", "game/scripts/core"),
    ];

    private static readonly string[] OwnFolders = ["Bootstrap/", "Updater/", "core/", "Launcher/", "game/"];

    /// <summary>The script bundle key of a script path relative to its Lua root (e.g. "core/a.lua").</summary>
    public static string BundleKey(string scriptPath)
    {
        var p = scriptPath.Replace('\\', '/').Replace("Assets/ToolGen/", "", StringComparison.Ordinal);
        foreach (var (prefix, key) in Keys)
        {
            if (p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) { return key; }
        }
        return "game/scripts/game";
    }

    /// <summary>The asset name of a script inside its bundle: "assets/toolgen/" + folder-prefixed path, ".lua" → ".bytes", lower case.</summary>
    public static string AssetName(string scriptPath)
    {
        var p = scriptPath.Replace('\\', '/');
        if (!OwnFolders.Any(f => p.StartsWith(f, StringComparison.OrdinalIgnoreCase))) { p = "game/" + p; }
        return (ScriptPrefix + p).Replace(".lua", ".bytes", StringComparison.Ordinal).ToLowerInvariant();
    }
}

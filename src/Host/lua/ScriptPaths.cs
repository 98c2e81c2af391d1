namespace ZU;

/// <summary>
/// The naming rules that turn a module name into a script path, a script path into a bundle key and
/// an asset name. Pure text functions, shared by the Lua manager and the tests.
/// </summary>
internal static class ScriptPaths
{
    /// <summary>The folder under which script assets lie inside a script bundle.</summary>
    public const string ScriptPrefix = "assets/toolgen/";

    // Folder prefixes that already name their bundle folder; everything else lives under "game/".
    private static readonly string[] RootFolders = ["Bootstrap/", "Updater/", "core/", "Launcher/", "game/"];

    /// <summary>core.Tasks.TaskScheduler → core/Tasks/TaskScheduler.lua; Bootstrap/Bootstrap.lua stays as it is.</summary>
    public static string UpdateScriptPath(string path) =>
        path.Replace(".lua", "", StringComparison.Ordinal).Replace('.', '/') + ".lua";

    /// <summary>Prefixes "game/" unless the path already starts with one of the root folders (ignoring case).</summary>
    public static string UpdateScriptPathOnAb(string path)
    {
        foreach (var f in RootFolders)
        {
            if (path.StartsWith(f, StringComparison.OrdinalIgnoreCase)) { return path; }
        }
        return "game/" + path;
    }

    /// <summary>The bundle key of a script path by its folder; <paramref name="custom"/> maps the rest when it answers text.</summary>
    public static string GetPackPath(string path, Func<string, string?>? custom)
    {
        path = path.Replace('\\', '/').Replace("Assets/ToolGen/", "", StringComparison.Ordinal);
        if (path.StartsWith("bootstrap", StringComparison.OrdinalIgnoreCase)) { return "game/scripts/bootstrap"; }
        if (path.StartsWith("updater", StringComparison.OrdinalIgnoreCase)) { return "game/updater"; }
        if (path.StartsWith("launcher", StringComparison.OrdinalIgnoreCase)) { return "game/res/framework/launcher"; }
        if (path.StartsWith("core", StringComparison.OrdinalIgnoreCase)) { return "game/scripts/core"; }
        if (custom != null)
        {
            var mapped = custom(path);
            if (!string.IsNullOrEmpty(mapped)) { return mapped; }
        }
        return "game/scripts/game";
    }

    /// <summary>The asset name of a script inside its bundle: prefixed, ".lua" → ".bytes", lower case.</summary>
    public static string AssetName(string scriptPath)
    {
        var name = scriptPath.StartsWith(ScriptPrefix, StringComparison.Ordinal) ? scriptPath : ScriptPrefix + scriptPath;
        return name.Replace(".lua", ".bytes", StringComparison.Ordinal).ToLowerInvariant();
    }

    /// <summary>
    /// The script bundle entries of a version list: every line after the first that starts with
    /// "game/scripts/", cut at its first "|", keyed by the text before its last "_".
    /// </summary>
    public static void ReadScriptBundles(string versionFile, IDictionary<string, string> into)
    {
        var lines = versionFile.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (!line.StartsWith("game/scripts/", StringComparison.Ordinal)) { continue; }
            var bar = line.IndexOf('|');
            var path = bar >= 0 ? line[..bar] : line;
            var u = path.LastIndexOf('_');
            // A line without a hash part names no key; it cannot be told apart from its own key.
            if (u < 0) { continue; }
            into[path[..u]] = path;
        }
    }
}

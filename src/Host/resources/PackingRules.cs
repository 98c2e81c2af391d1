using System.Text.Json;
using Engine;

namespace ZU;

/// <summary>
/// How project files are packed into bundles: skipped paths and extensions, files copied as they
/// are, outside packages, and the Lua pack-rule functions that map an asset path to its bundle.
/// Stored with the content project ("PackingRules.json"); the content build reads it, the running
/// game does not. The pack rules are the same functions the game installs with
/// <c>ResourceManager.SetPackRule</c>, so build and game agree on which bundle holds an asset.
/// </summary>
public sealed partial class PackingRules
{
    /// <summary>Global name of the Lua table holding the main pack rule.</summary>
    public const string ResPackRuleName = "PackRule/ResPackRule.lua";
    /// <summary>Global name of the Lua table holding the separate pack rule.</summary>
    public const string SeparateResPackRuleName = "PackRule/SeparateResPackRule.lua";

    public string TargetName { get; set; } = "windows";
    public string ABExtension { get; set; } = ".ab";
    public string LuaExtension { get; set; } = ".bytes";
    public string LuaOutputFolder { get; set; } = "Assets/ToolGen";
    public string[] IgnorePaths { get; set; } = [];
    public string[] IgnoreExtensions { get; set; } = [];
    public string[] DirectlyCopyPaths { get; set; } = [];
    public string[] AppExcludedPaths { get; set; } = [];
    public string[] ObbPaths { get; set; } = [];
    public string[] ThirdPartyPaths { get; set; } = [];
    public string[]? SeparateResDependPaths { get; set; }

    private Func<string, string?>? packRuleFunc;
    private Func<string, string?>? separatePackRuleFunc;

    /// <summary>Reads the settings from JSON (member names as the properties; unknown members are ignored).</summary>
    public static PackingRules FromJson(string json) =>
        JsonSerializer.Deserialize<PackingRules>(json, JsonOptions) ?? throw new JsonException("the packing rules must be a JSON object");

    /// <summary>The settings as JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public bool IsIgnorePath(string path)
    {
        if (!StartsWithAny(path, IgnorePaths)) { return false; }
        Debug.Log("jumps over IgnorePaths " + path);
        return true;
    }

    public bool IsIgnoreExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        if (dot < 0) { return false; }
        var ext = path[dot..];
        if (!IgnoreExtensions.Any(e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase))) { return false; }
        Debug.Log("jumps over IgnoreExtensions " + path);
        return true;
    }

    public bool IsDirectlyCopyPath(string path)
    {
        if (!StartsWithAny(path, DirectlyCopyPaths)) { return false; }
        Debug.Log("jumps over DirectlyCopyPaths " + path);
        return true;
    }

    public bool IsThirdPartyPath(string path) => StartsWithAny(path, ThirdPartyPaths);

    public bool IsSeparateResDependPath(string path) => SeparateResDependPaths != null && StartsWithAny(path, SeparateResDependPaths);

    /// <summary>Always false: the desktop build excludes nothing from the application.</summary>
    public bool IsAppExcludedPath(string path) => false;

    /// <summary>The bundle path of an asset path through the main pack rule; null (with an error line) when no rule can be found.</summary>
    public string? GetPackPath(string path)
    {
        if (packRuleFunc == null) { LoadPackRule(); }
        if (packRuleFunc == null)
        {
            Debug.LogError("[ResourceBuilder] Can not Get ResPackRule.");
            return null;
        }
        return packRuleFunc(Normalise(path));
    }

    /// <summary>The bundle path of an asset path through the separate pack rule; null (with an error line) when no rule can be found.</summary>
    public string? GetSeparateResPackPath(string path)
    {
        if (separatePackRuleFunc == null) { LoadSeparateResPackRule(); }
        if (separatePackRuleFunc == null)
        {
            Debug.LogError("[ResourceBuilder] Can not Get SeparateResPackRule.");
            return null;
        }
        return separatePackRuleFunc(Normalise(path));
    }

    /// <summary>Fetches the main pack rule from the Lua environment of the registered Lua manager.</summary>
    public void LoadPackRule() => packRuleFunc = FetchRule(ResPackRuleName);

    /// <summary>Fetches the separate pack rule from the Lua environment of the registered Lua manager.</summary>
    public void LoadSeparateResPackRule() => separatePackRuleFunc = FetchRule(SeparateResPackRuleName);

    private static string Normalise(string path) => path.Replace('\\', '/').Replace("Assets/", "", StringComparison.Ordinal);

    private static bool StartsWithAny(string path, string[] prefixes)
    {
        foreach (var p in prefixes)
        {
            if (path.StartsWith(p, StringComparison.OrdinalIgnoreCase)) { return true; }
        }
        return false;
    }
}

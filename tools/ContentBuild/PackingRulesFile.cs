using System.Text.Json;
using System.Text.Json.Serialization;
using ZU;

namespace ContentBuild;

/// <summary>
/// "PackingRules.json" as the build reads it: the settings of <see cref="PackingRules"/>, member for
/// member, through generated serialization code (the reflection-based reader cost a short build
/// about as much as everything else it does on an unchanged project).
/// </summary>
internal sealed class PackingRulesFile
{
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

    /// <summary>Reads the settings as <see cref="PackingRules.FromJson"/> does (comments and trailing commas allowed, unknown members ignored).</summary>
    public static PackingRules Read(string json)
    {
        var f = JsonSerializer.Deserialize(json, PackingRulesJson.Default.PackingRulesFile) ?? throw new JsonException("the packing rules must be a JSON object");
        return new PackingRules
        {
            TargetName = f.TargetName,
            ABExtension = f.ABExtension,
            LuaExtension = f.LuaExtension,
            LuaOutputFolder = f.LuaOutputFolder,
            IgnorePaths = f.IgnorePaths,
            IgnoreExtensions = f.IgnoreExtensions,
            DirectlyCopyPaths = f.DirectlyCopyPaths,
            AppExcludedPaths = f.AppExcludedPaths,
            ObbPaths = f.ObbPaths,
            ThirdPartyPaths = f.ThirdPartyPaths,
            SeparateResDependPaths = f.SeparateResDependPaths,
        };
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PackingRulesFile))]
internal sealed partial class PackingRulesJson : JsonSerializerContext;

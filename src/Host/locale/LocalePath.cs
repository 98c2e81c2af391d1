namespace ZU;

/// <summary>
/// Where the language files lie. Every field is an asset path handed to the resource manager, not a
/// file-system path; Lua may rewrite any of them.
/// </summary>
public static class LocalePath
{
    internal const string DefaultBase = "Assets/Game/Res/L10n/";
    internal const string DefaultLanguageConfigPath = "Assets/Game/Res/Raw/LanguageConfig.json";

    /// <summary>Name of the localisation folder (not read by the host).</summary>
    public static string L10n = "L10n";

    /// <summary>Root of the per-language image folders.</summary>
    public static string Base = DefaultBase;

    /// <summary>Root of the per-language translation files.</summary>
    public static string ScriptBase = DefaultBase;

    /// <summary>The shared folder (not read by the host).</summary>
    public static string Common = DefaultBase + "common";

    /// <summary>The language configuration file.</summary>
    public static string LanguageConfigPath = DefaultLanguageConfigPath;

    /// <summary>The image folder of language <paramref name="code"/>: Base/code.</summary>
    public static string GetLocalePath(string? code) => ResourceConfig.Join(Base, code ?? "");

    /// <summary>The main table of <paramref name="code"/>: ScriptBase/code/cfg/code.json.</summary>
    public static string GetLocaleLuaPath(string? code) => CfgFile(code, code + getConfigExt());

    /// <summary>The configuration-text table of <paramref name="code"/>: ScriptBase/code/cfg/cfg_code.json.</summary>
    public static string GetCfgLocaleLuaPath(string? code) => CfgFile(code, "cfg_" + code + getConfigExt());

    /// <summary>The defined-text table of <paramref name="code"/>: ScriptBase/code/cfg/DEFINE_TEXT_code.json.</summary>
    public static string GetDefineTextCfgLuaPath(string? code) => CfgFile(code, "DEFINE_TEXT_" + code + getConfigExt());

    // Lua contract: the game's scripts use this name; keep the spelling.
    /// <summary>The extension of the translation files.</summary>
    public static string getConfigExt() => ".json";

    private static string CfgFile(string? code, string file) =>
        ResourceConfig.Join(ResourceConfig.Join(ResourceConfig.Join(ScriptBase, code ?? ""), "cfg"), file);

    /// <summary>Every field back to its first value (a fresh process).</summary>
    internal static void Restore()
    {
        L10n = "L10n";
        Base = DefaultBase;
        ScriptBase = DefaultBase;
        Common = DefaultBase + "common";
        LanguageConfigPath = DefaultLanguageConfigPath;
    }
}

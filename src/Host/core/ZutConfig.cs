using Base;
using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// The store of named options: the fields of the table that the script "ZutConfig/ZutConfig.lua"
/// returns, each kept as a typed value. Typed reads never fail: a missing option or a kind
/// mismatch is logged and answers the default of the requested kind. The store loads itself on
/// first read.
/// </summary>
public sealed class ZutConfig : Singleton<ZutConfig>, IZutConfig
{
    /// <summary>The configuration script.</summary>
    public const string ConfigScript = "ZutConfig/ZutConfig.lua";

    /// <summary>Content comes from asset bundles (set by the Lua code).</summary>
    public bool UseAssetBundle;

    /// <summary>Set by the Lua code; the host does not read it.</summary>
    public bool UseZuManifest;

    /// <summary>Set by the Lua code; the host does not read it.</summary>
    public bool UseCdnAssetAb;

    /// <summary>Extra diagnostic logging in the resource and download code.</summary>
    public bool OpenDebugInfo = true;

    /// <summary>The options by name.</summary>
    public readonly Dictionary<string, ConfigValue> Config = new(StringComparer.Ordinal);

    /// <summary>Cached split of "SecurityAssetBundles"; made on the first security test.</summary>
    public List<string>? securityABFiles;

    /// <summary>
    /// Runs a script by name with the guarded runner and answers its results (null when it could
    /// not run). The Lua manager's runner unless replaced (tools and tests run scripts of their own).
    /// </summary>
    public static Func<string, object?[]?> ScriptRunner { get; set; } = RunWithLuaManager;

    /// <summary>The first <see cref="ScriptRunner"/>: the Lua manager's guarded runner.</summary>
    internal static object?[]? RunWithLuaManager(string name) => LuaManager.Instance.SafeDoScript(name);

    /// <summary>(Re)load every option from the configuration script.</summary>
    public void LoadZutConfig()
    {
        Clear();
        var results = ScriptRunner(ConfigScript);
        if (results == null || results.Length == 0 || results[0] is not LuaTable table)
        {
            Debug.LogError("[ZutConfig] Load ZutConfig failed");
            return;
        }
        foreach (var (key, value) in table.Pairs<object, object?>())
        {
            if (key is not string name)
            {
                continue;
            }
            if (Config.ContainsKey(name))
            {
                Debug.LogWarning("[ZutConfig] there is a same key already loaded : " + name);
            }
            Config[name] = ConfigValue.From(value);
        }
        table.Dispose();
        if (Config.Count == 0)
        {
            Debug.LogWarning("[ZutConfig] config option is empty");
        }
    }

    /// <summary>Empty the store (table options release their Lua references).</summary>
    public void Clear()
    {
        foreach (var cv in Config.Values)
        {
            cv.tableValue?.Dispose();
        }
        Config.Clear();
    }

    /// <summary>The option under <paramref name="key"/>, or null (logged) when missing.</summary>
    public ConfigValue? Get(string key)
    {
        if (Config.Count == 0)
        {
            LoadZutConfig();
        }
        if (key != null && Config.TryGetValue(key, out var cv))
        {
            return cv;
        }
        Debug.LogWarning("[ZutConfig] Config option not found : " + key);
        return null;
    }

    /// <summary>A boolean option (false when missing).</summary>
    public bool GetB(string key) => Read(key, ConfigValueType.Boolean)?.bValue ?? false;

    /// <summary>An integer option (0 when missing).</summary>
    public long GetI(string key) => Read(key, ConfigValueType.Integer)?.lValue ?? 0L;

    /// <summary>An integer option cut to 32 bits.</summary>
    public int GetInt(string key) => unchecked((int)GetI(key));

    /// <summary>A text option (empty when missing).</summary>
    public string GetS(string key) => Read(key, ConfigValueType.Text)?.strValue ?? "";

    /// <summary>A number option (0 when missing).</summary>
    public double GetF(string key) => Read(key, ConfigValueType.Number)?.doubleValue ?? 0d;

    /// <summary>A table option, or null.</summary>
    public LuaTable? GetT(string key) => Read(key, ConfigValueType.Table)?.tableValue;

    /// <summary>Store a text option, replacing an earlier option of any kind.</summary>
    public void SetS(string key, string? value)
    {
        LogGlobal.Debug("[ZutConfig] SetS : {0} , {1}", key, value);
        if (value == null)
        {
            Debug.LogError("[ZutConfig] SetS is nil.");
            return;
        }
        if (Config.TryGetValue(key, out var old))
        {
            old.tableValue?.Dispose();
        }
        Config[key] = ConfigValue.FromText(value);
    }

    /// <summary>Store the game version under "GameVersion".</summary>
    public void SetGameVersion(string version) => SetS("GameVersion", version);

    /// <summary>
    /// True when a bundle is stored enciphered: its name contains "config_" or "/config/", or one of
    /// the ";"-separated fragments of "SecurityAssetBundles" (read once per store object).
    /// </summary>
    public bool IsSecurityModeABFile(string abName)
    {
        abName ??= "";
        if (abName.Contains("config_", StringComparison.Ordinal) || abName.Contains("/config/", StringComparison.Ordinal))
        {
            return true;
        }
        // An empty or ";"-ended option yields an empty fragment, which every name contains: the
        // content team opts into ciphering everything that way.
        securityABFiles ??= new List<string>(GetS("SecurityAssetBundles").Split(';'));
        foreach (var part in securityABFiles)
        {
            if (abName.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Content comes from asset bundles.</summary>
    public bool IsUseAssetBundle() => UseAssetBundle;

    private ConfigValue? Read(string key, ConfigValueType wanted)
    {
        var cv = Get(key);
        if (cv == null)
        {
            return null;
        }
        if (cv.valueType != wanted)
        {
            Debug.LogWarning("[ZutConfig] value is different, need " + KindName(cv.valueType) + ", got " + KindName(wanted));
            // The field of the requested kind holds its default.
        }
        return cv;
    }

    private static string KindName(ConfigValueType? kind) => kind?.ToString() ?? "None";
}

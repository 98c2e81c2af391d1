using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// Owns the one Lua environment of the process and the rules by which a module name becomes script
/// bytes: script bundles named by the version list, and in development builds a developer script
/// server mapped by "dev.json". Also runs code in Lua under its three error policies, calls the global
/// entry points, ticks the environment and the Lua targets' per-frame callbacks, and tears it all down.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed partial class LuaManager : Singleton<LuaManager>, ILuaManager
{
    /// <summary>The folder under which script assets lie inside a script bundle.</summary>
    public static readonly string scriptPrefix = ScriptPaths.ScriptPrefix;

    /// <summary>Module names that belong to the bridge itself; the host loader never answers for them.</summary>
    public const string BridgeModulePrefix = "luabridge.";

    // Bridge errors (the runners that log and answer none) start with this, so they can be told from others.
    internal const string BridgeErrorPrefix = "[LuaBridge] ";
    internal const string FreeRefusedPrefix = "[LuaManager] freeLua refused, host callbacks into Lua are still alive: ";
    internal const string FreeFailedPrefix = "[LuaManager] freeLua failed: ";

    private const int DevDownloadsInFlight = 5;

    private LuaEnv? _luaEnv;
    private bool _initializeClickAction;
    private Action<object?, string?>? _btnClickAction;
    private Action<object?, string?>? _textStyleAction;

    /// <summary>Per-frame callbacks of Lua targets, called by <see cref="Tick"/>.</summary>
    public readonly List<Action> luaTargetActionList = new();

    /// <summary>Script bundles the version list names: bundle key → bundle file path (relative to the save or packaged folder).</summary>
    public readonly Dictionary<string, string> scriptPathDict = new(StringComparer.Ordinal);

    /// <summary>Script bundles already open, by bundle key or bundle name.</summary>
    public readonly Dictionary<string, AssetBundle?> loadedScriptAbDict = new(StringComparer.Ordinal);

    /// <summary>Developer script server mapping from "dev.json": path prefix → base URL, in file order.</summary>
    public readonly OrderedDictionary<string, string> scriptPathDev = new(StringComparer.Ordinal);

    /// <summary>Chunks of the Lua target scripts listed in <see cref="ltMap"/>.</summary>
    public readonly Dictionary<string, byte[]?> ltCache = new(StringComparer.Ordinal);

    /// <summary>Lua target scripts whose chunks are cached; filled by the Lua code.</summary>
    public readonly HashSet<string> ltMap = new(StringComparer.Ordinal);

    /// <summary>Chunks fetched from the developer script server, by URL.</summary>
    public readonly Dictionary<string, byte[]> cache = new(StringComparer.Ordinal);

    /// <summary>Optional: maps a script path to its bundle key where the folder rules do not.</summary>
    public Func<string, string?>? customPackFunc;

    /// <summary>Set while the environment is torn down; the loader answers nothing from then on.</summary>
    public bool exiting;

    /// <summary>The process-wide Lua environment (for <c>RuntimeRef.LuaEnv</c>), created now when there is none.</summary>
    public static ILuaEnv LuaEnvironment => GlobalLuaEnv.AsLuaEnv;

    /// <summary>The environment in use; absent before <see cref="Init"/> and after <see cref="Free"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public LuaEnv? luaEnv
    {
        get => _luaEnv;
        set => _luaEnv = value;
    }

    /// <summary>Forgets the script bundle map, then marks the manager disposed.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing) { scriptPathDict.Clear(); }
        base.Dispose(disposing);
    }
}

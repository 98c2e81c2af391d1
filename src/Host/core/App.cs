using System.Text.Json.Nodes;
using Engine;

namespace ZU;

/// <summary>
/// The application object: owns "AppRoot" and the manager list, initialises and frees the
/// managers in a fixed order, relays focus, pause, quit and low memory, tears the game down for a
/// restart or at quit, and offers the Lua code its start-up services (packaged files, build
/// information, language, updater, entry into the main script).
/// </summary>
public sealed partial class App : Singleton<App>, IApp
{
    /// <summary>The build information file in the packaged data platform folder.</summary>
    public const string BuildInfoFile = "buildInfo.json";

    /// <summary>The integer preference that switches the debug console on.</summary>
    public const string DebugConsoleKey = "__debug_console_enable__";

    /// <summary>Name prefix (ignoring case) of the debug console's top-level objects, spared by the unload.</summary>
    public const string DebugConsoleRootPrefix = "DebugConsole";

    /// <summary>Called at the end of <see cref="LoadApp"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Action? OnInitedCallback;

    /// <summary>Called during unload, before the root is destroyed.</summary>
    public Action? OnRestartCallback;

    /// <summary>Called when the preload of <see cref="EnterGameMain"/> completes, before the main script runs.</summary>
    public Action? OnEnterGameCallback;

    /// <summary>The registered managers in registration order.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public readonly List<IManager> _managers = new();

    /// <summary>The extension managers.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public readonly List<IManager> _extMgrs = new();

    /// <summary>Low-memory handlers by priority (lower runs first).</summary>
    public readonly Dictionary<int, List<Action>> lowMemoryEvt = new();

    /// <summary>Scratch list of priorities.</summary>
    public readonly List<int> tmpEvtIdx = new();

    /// <summary>The current unload ends in a reload of the first scene.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public bool _restart;

    /// <summary>The root object "AppRoot".</summary>
    public SceneObject? appRoot;

    /// <summary>The parsed build information, loaded on first use.</summary>
    public JsonObject? buildInfo;

    /// <summary>An unload is in progress.</summary>
    public bool onAppFree;

    /// <summary>The Lua targets destroyed by the last unload.</summary>
    public readonly List<LuaTarget> tmpList = new();

    /// <summary>Kept for the Lua code; the host does not read it.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public float _checkInterval = 2f;

    /// <summary>Frame budget of the wait at the end of an unload.</summary>
    public int unloadMinFc;

    /// <summary>Publishing channel from the SDK.</summary>
    public string channelId = "0";

    /// <summary>Publishing sub-channel from the SDK.</summary>
    public string channelChildId = "0";

    /// <summary>Resource version of the content in force (line 1 of the version list chosen at boot).</summary>
    public string? ResVer;

    /// <summary>Time stamp of the restart timing record.</summary>
    public static long tempSt;

    /// <summary>The restart timing record: durations of the unload and reboot steps.</summary>
    public static readonly List<TimeSpan> tmpSps = new(10);

    // What each entry of tmpSps measured, for the log line.
    private static readonly List<string> TimingLabels = new(10);

    private bool _lowMemorySubscribed;
    private bool _buildInfoRead;

    /// <summary>Create "AppRoot", register and initialise the managers, then call <see cref="OnInitedCallback"/>.</summary>
    public void LoadApp()
    {
        onAppFree = false;
        _restart = false;
        appRoot = new SceneObject("AppRoot");
        EngineObject.DontDestroyOnLoad(appRoot);
        var evt = appRoot.AddComponent<ZuUIEvt>();
        evt.OnDestroyEvt = OnDestroy;
        evt.OnApplicationFocusEvt = hasFocus => LuaManager.Instance.OnFocus(hasFocus);
        evt.OnApplicationPauseEvt = pauseStatus => LuaManager.Instance.OnPause(pauseStatus);
        evt.OnApplicationQuitEvt = OnQuit;
        SubscribeLowMemory();
        RegisterManagers();
        InitManagers();
        OnInitedCallback?.Invoke();
    }

    // At quit nothing follows the unload: a restart still pending must not reload the first scene
    // while the engine tears the objects down.
    private void OnQuit()
    {
        _restart = false;
        UnloadApp();
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (_Disposed)
        {
            return;
        }
        if (disposing)
        {
            UnsubscribeLowMemory();
            OnInitedCallback = null;
            OnRestartCallback = null;
            appRoot = null;
            buildInfo = null;
            _managers.Clear();
            _extMgrs.Clear();
        }
        base.Dispose(disposing);
    }
}

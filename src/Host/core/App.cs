using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Base;
using Engine;
using Engine.UI;
using Debug = Engine.Debug;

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

    /// <summary>Set the runtime references from the current instances.</summary>
    public void InitRuntimeRef()
    {
        RuntimeRef.SetLuaManager(LuaManagerRef);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        RuntimeRef.SetZutConfig(ZutConfig.Instance);
        var env = LuaManager.LuaEnvironment;
        if (!ReferenceEquals(RuntimeRef.LuaEnv, env))
        {
            RuntimeRef.SetLuaEnv(env);
        }
    }

    // The Lua manager as the narrow interface sees it.
    private static ILuaManager LuaManagerRef => LuaManager.Instance;

    /// <summary>Clear the resource manager, Lua manager, pool manager and configuration slots.</summary>
    public void FreeRuntimeRef()
    {
        RuntimeRef.SetResourceManager(null);
        RuntimeRef.SetLuaManager(null);
        RuntimeRef.SetPoolManager(null);
        RuntimeRef.SetZutConfig(null);
    }

    /// <summary>Register the managers in their fixed order.</summary>
    public void RegisterManagers()
    {
        RuntimeRef.SetLuaManager(LuaManagerRef);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        // The order is part of the contract: managers are initialised and freed in it.
        _managers.Add(TimeManager.Instance);
        _managers.Add(ResourceManager.Instance);
        _managers.Add(PoolManager.Instance);
        _managers.Add(RoutineManager.Instance);
        _managers.Add(NetworkManager.Instance);
        _managers.Add(l10nManager.Instance);
        _managers.Add(SdkManager.Instance);
        _managers.Add(DownloadManager.Instance);
        _managers.Add(LogManager.Instance);
    }

    /// <summary>Initialise every registered manager with the root, in order.</summary>
    public void InitManagers()
    {
        for (var i = 0; i < _managers.Count; i++)
        {
            var mgr = _managers[i];
            if (mgr == null || (mgr is EngineObject o && o == null))
            {
                Debug.LogError("is null : " + i);
                continue;
            }
            mgr.Init(appRoot!);
        }
    }

    /// <summary>Load the bundle manifest and the configuration, call <paramref name="onFinished"/>, and end a frame later.</summary>
    public IEnumerator InitResEnv(Action? onFinished)
    {
        ResourceManager.Instance.LoadManifest();
        ZutConfig.Instance.LoadZutConfig();
        onFinished?.Invoke();
        yield return null;
    }

    /// <summary>Run <see cref="InitResEnv"/>, then start the managers that need the configuration, then call <paramref name="onFinished"/>.</summary>
    public IEnumerator InitEnv(Action? onFinished)
    {
        var inner = InitResEnv(null);
        while (inner.MoveNext())
        {
            yield return inner.Current;
        }
        InitManagersWithEnv();
        onFinished?.Invoke();
    }

    /// <summary>Put the task scheduler manager first in the list and start it.</summary>
    public void InitManagersWithEnv()
    {
        LogManager.Instance.InitWithEnv();
        _managers.Insert(0, TaskSchedulerManager.Instance);
        TaskSchedulerManager.Instance.Init(appRoot!);
    }

    /// <summary>Add the extension managers named by the option "ExtManagers", then the task scheduler manager.</summary>
    public void InitExtMgrs()
    {
        _extMgrs.Clear();
        var names = ZutConfig.Instance.GetS("ExtManagers");
        if (string.IsNullOrEmpty(names))
        {
            return;
        }
        var parts = names.Split(';');
        Debug.Log("[App] There are " + parts.Length + " Extra Manager(s) found");
        foreach (var part in parts)
        {
            var name = part.Contains('.') ? part : "ZU." + part;
            var mgr = ExtManagerRegistry.Resolve(name);
            if (mgr == null)
            {
                Debug.LogError("[App] Invalid Extra Manager Name : " + name);
                continue;
            }
            _extMgrs.Add(mgr);
        }
        _extMgrs.Add(TaskSchedulerManager.Instance);
        foreach (var mgr in _extMgrs)
        {
            mgr.Init(appRoot!);
        }
    }

    /// <summary>Add a low-memory handler at <paramref name="priority"/> (lower runs first; duplicates allowed).</summary>
    public void AddLowMemoryEvt(Action evt, int priority)
    {
        if (!lowMemoryEvt.TryGetValue(priority, out var list))
        {
            list = new List<Action>();
            lowMemoryEvt.Add(priority, list);
        }
        list.Add(evt);
    }

    /// <summary>Remove the first registration of <paramref name="evt"/> (only one, even when added twice).</summary>
    public void RemoveLowMemoryEvt(Action evt)
    {
        foreach (var list in lowMemoryEvt.Values)
        {
            var i = list.IndexOf(evt);
            if (i >= 0)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Run the low-memory handlers as if the platform had reported low memory.</summary>
    public void TestLowMemoryEvt() => OnLowMemory();

    private void OnLowMemory()
    {
        tmpEvtIdx.Clear();
        tmpEvtIdx.AddRange(lowMemoryEvt.Keys);
        tmpEvtIdx.Sort();
        foreach (var priority in tmpEvtIdx)
        {
            // A handler may add or remove handlers; walk a copy so the pass stays well defined.
            foreach (var handler in lowMemoryEvt[priority].ToArray())
            {
                handler?.Invoke();
            }
        }
    }

    private void SubscribeLowMemory()
    {
        if (!_lowMemorySubscribed)
        {
            Application.LowMemory += OnLowMemory;
            _lowMemorySubscribed = true;
        }
    }

    private void UnsubscribeLowMemory()
    {
        if (_lowMemorySubscribed)
        {
            Application.LowMemory -= OnLowMemory;
            _lowMemorySubscribed = false;
        }
    }

    /// <summary>Whether an unload is in progress.</summary>
    public bool IsOnAppFree() => onAppFree;

    /// <summary>Add a handler that calls <paramref name="del"/> to <see cref="OnRestartCallback"/>.</summary>
    public void AddAppRestart(Action del)
    {
        if (del != null)
        {
            OnRestartCallback += () => del();
        }
    }

    /// <summary>The same as <see cref="UnloadApp"/>.</summary>
    public void Unload() => UnloadApp();

    /// <summary>Tear the game down and boot again: <see cref="UnloadApp"/> runs at the end of the next frame.</summary>
    public void Restart()
    {
        _restart = true;
        var evt = RootEvt;
        if (evt == null)
        {
            // Without a root there is nothing to wait on; unload at once.
            UnloadApp();
            return;
        }
        evt.StartRoutine(RestartWait());
    }

    // One frame, then the countdown wait of 1: the unload runs at the end of the frame after the call.
    private IEnumerator RestartWait()
    {
        yield return null;
        yield return WaitForLuaTarget(Countdown(1), UnloadApp);
    }

    /// <summary>
    /// Unload the running game (also at application quit): free the Lua side, destroy the UI, the
    /// canvases and the Lua targets, wait <see cref="unloadMinFc"/> frames and destroy "AppRoot",
    /// whose destruction frees the managers.
    /// </summary>
    public void UnloadApp()
    {
        if (onAppFree)
        {
            // A second quit or restart while the first unload is still waiting must not free twice.
            return;
        }
        onAppFree = true;
        tempSt = Stopwatch.GetTimestamp();
        tmpSps.Clear();
        TimingLabels.Clear();

        UnsubscribeLowMemory();
        foreach (var list in lowMemoryEvt.Values)
        {
            list.Clear();
        }

        if (ResourceManager.HasInstance)
        {
            ResourceManager.Instance.StopAllRoutines();
        }

        try
        {
            RuntimeRef.LuaManager?.RunScriptFree();
        }
        catch (Exception e)
        {
            Debug.LogError("LuaManager Run Free Script Exception: " + e.Message + "\n" + e.StackTrace);
        }
        TimingStep(true, "Lua Free");

        DestroyNamed("UI");
        DestroyNamed("Audio");
        DestroyCanvases();
        tmpList.Clear();
        DestroyLuaTargets();
        TimingStep(true, "UI, audio, canvases and Lua targets destroyed");

        var evt = RootEvt;
        if (evt == null)
        {
            FinishUnload();
            return;
        }
        evt.StopAllRoutines();
        evt.StartRoutine(WaitForLuaTarget(Countdown(unloadMinFc), FinishUnload));
    }

    private void FinishUnload()
    {
        TimingStep(true, "unload frames waited");
        LuaTarget.Map.Clear();
        OnRestartCallback?.Invoke();
        if (appRoot != null)
        {
            EngineObject.Destroy(appRoot);
        }
        else
        {
            OnDestroy();
        }
        FreeRuntimeRef();
    }

    /// <summary>
    /// While <paramref name="condition"/> holds, wait a frame; then wait for the end of the frame and
    /// call <paramref name="callback"/>.
    /// </summary>
    public static IEnumerator WaitForLuaTarget(Func<bool> condition, Action callback)
    {
        while (condition())
        {
            yield return null;
        }
        yield return new WaitForEndOfFrame();
        callback();
    }

    /// <summary>A condition that holds while n, decremented before each test, stays above 0.</summary>
    public static Func<bool> Countdown(int n) => () => --n > 0;

    private void OnDestroy()
    {
        TimingStep(true, "application root destroyed");
        FreeManagers();
        // The callbacks the Lua code set are references into the environment the Lua manager is
        // about to free; drop them first, and let Lua collect the host objects it no longer holds
        // (a finished routine still keeps its Lua callback) so the environment can close.
        OnInitedCallback = null;
        OnEnterGameCallback = null;
        OnRestartCallback = null;
        Bootstrap.OnLauncherInit = null;
        LuaManager.Instance.FullGc();
        LuaManager.Instance.Free();
        TimingStep(true, "managers and Lua freed");
        AssetBundle.UnloadAllAssetBundles(true);
        var restart = _restart;
        if (LuaManager.HasInstance) { LuaManager.Instance.Release(); }
        // At quit the unload's end action never runs (the engine destroys the root at once), so the
        // references go here too; for a restart the end action clears them again, harmlessly.
        FreeRuntimeRef();
        Release();
        Bootstrap.Dispose();
        if (restart)
        {
            SceneManager.sceneLoaded += AfterSceneLoaded;
            SceneManager.LoadScene(0);
        }
    }

    /// <summary>Free the extension managers, then the managers in list order, release the singletons and empty the configuration.</summary>
    public void FreeManagers()
    {
        foreach (var mgr in _extMgrs)
        {
            mgr.Free();
        }
        foreach (var mgr in _managers)
        {
            mgr?.Free();
        }
        UnregisterManagers();
        ZutConfig.Instance.Clear();
    }

    /// <summary>Empty the manager list and release the manager singletons.</summary>
    public void UnregisterManagers()
    {
        _managers.Clear();
        TimeManager.Release();
        PoolManager.Release();
        ResourceManager.Release();
        RoutineManager.Release();
        NetworkManager.Release();
        l10nManager.Release();
        SdkManager.Release();
        DownloadManager.Release();
        LogManager.Release();
        TaskSchedulerManager.Release();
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

    private void AfterSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        TimingStep(false, "bundles unloaded and the first scene loaded");
        Debug.Log("[App] Restart Over : " + string.Join("; ", tmpSps.Select((t, i) => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} ms", TimingLabels[i], t.TotalMilliseconds))));
        tmpSps.Clear();
        TimingLabels.Clear();
        tmpList.Clear();
        SceneManager.sceneLoaded -= AfterSceneLoaded;
        GC.Collect();
        Bootstrap.Boot();
        Bootstrap.InitApp();
    }

    // Append the time since the last stamp; restart the stamp unless told otherwise.
    private static void TimingStep(bool restamp, string label)
    {
        var now = Stopwatch.GetTimestamp();
        tmpSps.Add(Stopwatch.GetElapsedTime(tempSt, now));
        TimingLabels.Add(label);
        if (restamp)
        {
            tempSt = now;
        }
    }

    // Every UI canvas still alive, last found first, except the debug console's.
    private static void DestroyCanvases()
    {
        var canvases = EngineObject.FindObjectsOfType<Canvas>(true);
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas == null)
            {
                continue;
            }
            var root = canvas.Transform.root.SceneObject;
            if (root.Name.StartsWith(DebugConsoleRootPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            EngineObject.Destroy(canvas.SceneObject);
        }
    }

    // The live Lua targets, last first, into the record of the unload.
    private void DestroyLuaTargets()
    {
        tmpList.AddRange(LuaTarget.Map);
        for (var i = tmpList.Count - 1; i >= 0; i--)
        {
            var target = tmpList[i];
            if (target != null)
            {
                target.QuickDestroy();
            }
        }
    }

    private ZuUIEvt? RootEvt => appRoot != null ? appRoot.GetComponent<ZuUIEvt>() : null;

    private static void DestroyNamed(string name)
    {
        var go = SceneObject.Find(name);
        if (go != null)
        {
            EngineObject.Destroy(go);
        }
    }
}

using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Debug = Engine.Debug;

namespace ZU;

// The unload and restart road: free the Lua side, destroy what the game built, wait out the
// frame budget, destroy "AppRoot" (which frees the managers) and, for a restart, boot again.
public sealed partial class App
{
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
        // A request still waiting on the network holds its Lua callback and would answer into the
        // environment being freed.
        HttpClientAsync.AbandonAll();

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
        // At quit the engine destroys the root at once: a request started during the unload's wait
        // frames, or a quit without an unload, is abandoned here.
        HttpClientAsync.AbandonAll();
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

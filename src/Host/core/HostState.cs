using Base;
using Engine;

namespace ZU;

/// <summary>
/// The host's counterpart of the reset a new <see cref="GameLoop"/> does for the engine: every
/// singleton released and every settable static seam back to what a fresh process has. A new
/// singleton or a new settable static is one more line here; a test checks that no singleton is
/// missed. Main thread only.
/// </summary>
internal static class HostState
{
    /// <summary>Release the singletons, then restore the seams.</summary>
    public static void Reset()
    {
        ReleaseSingletons();
        RestoreSeams();
    }

    /// <summary>
    /// Every singleton of the host. The application object and the Lua manager go last, so that no
    /// manager released before them still calls into a freed Lua environment.
    /// </summary>
    public static void ReleaseSingletons()
    {
        ReleaseManagers();
        DynamicAsyncController.Release();

        // Plain singletons and process-wide pools.
        if (InputMgr.HasInstance) { InputMgr.Instance.Release(); }
        if (ZutConfig.HasInstance)
        {
            ZutConfig.Instance.Clear();
            ZutConfig.Instance.Release();
        }
        Base.TaskScheduler.Instance.Shut();
        HttpClientAsync.AbandonAll();
        HttpClientAsync.Free();
        LuaTarget.Map.Clear();
        if (App.HasInstance) { App.Instance.Release(); }
        if (LuaManager.HasInstance)
        {
            LuaManager.Instance.Free();
            if (LuaManager.HasInstance) { LuaManager.Instance.Release(); }
        }
        if (Locale.HasInstance) { Locale.Instance.Release(); }
        if (Overturn.HasInstance) { Overturn.Instance.Release(); }
        if (ScreenShotMgr.HasInstance) { ScreenShotMgr.Instance.Release(); }
        SaveImageUtil.Release();
        GlobalLuaEnv.Forget();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// The managers that live on scene objects, in the order the application's unload releases them;
    /// <c>App.UnregisterManagers</c> releases them through this one list.
    /// </summary>
    public static void ReleaseManagers()
    {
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

    /// <summary>Every static a test, a tool or the game's Lua may set, back to its first value.</summary>
    public static void RestoreSeams()
    {
        RuntimeRef.SetZutConfig(null);
        RuntimeRef.SetApp(null);
        RuntimeRef.SetResourceManager(null);
        RuntimeRef.SetLuaManager(null);
        RuntimeRef.SetLuaEnv(null);
        RuntimeRef.SetPoolManager(null);
        KelRuntimeRef.inputMgr = null;

        ZutConfig.ScriptRunner = ZutConfig.RunWithLuaManager;
        SdkManager.ProxyFactory = SdkManager.DefaultProxy;
        App.DebugConsoleStarter = null;
        DebugReport.Restore();
        DebugOptions.Current.Restore();
        Data2Tree.Root_Name = "";
        Engine.Debug.logEnabled = true;
        ContentServer.UrlOverride = null;
        LuaManager.DevScriptMapOverride = null;
        LogManager.UploadUrlOverride = null;
        LogManager.UserReportForRun = false;
        Bootstrap.mainReached = false;
        Bootstrap.bootStopped = false;
        NetworkManager.MaxUnzipBytes = NetworkManager.DefaultMaxUnzipBytes;
        LogSecrets.Forget();
        InputMgr.UiHitTest = EventSystemHitTest.IsOverUi;
        ResourceManager.CheckPackageAb = null;
        ResourceManager.packRuleFunc = null;
        SavedFiles.Refresh();
        ExtManagerRegistry.RestoreDefaults();
        LogManager.ChunkRunner = null;
        LogManager.Config = null;
        LogManager.upLoadLog.Clear();
        LogManager.upLoadCustomLog.Clear();
        LogManager.setUserMetaData.Clear();
        LogManager.curUpdate.Clear();
        LogMgr.UseSettingForRun(null);
        SentryMgr.ResetForTests();
        UpLoadHelp.ResetForTests();

        DynamicAsyncController.UseLimit = -1;
        DynamicAsyncController._isInit = false;
        PoolManager.debug = false;
        LuaTarget._isProfiler = false;
        KelRuntime.EventTrackingDatas = null;
        KelRuntime.taReportCId = "";
        KelRuntime.Clock = KelRuntime.LocalNow;
        Bootstrap.Dispose();
        Bootstrap.bootstrapPath = Bootstrap.DefaultBootstrapPath;
        Bootstrap.launcherPath = Bootstrap.DefaultLauncherPath;
        Bootstrap.beforeSt = default;
        Bootstrap.afterSt = default;
        App.tempSt = 0;
        App.tmpSps.Clear();
        Utilities.InitDeviceID(null);
        Utilities.InitSystemLanguage(null);
        Utilities.InitExitFunc(null);
        Utilities.lastTime = 0;
        Utilities.alphaLimit = 0.5f;
        Utilities.ResProfiling.Clear();
        Encryption.ClearKey();
        ResourceConfig.DataPath = null!;
        ResourceConfig.AssetMappingPath = ResourceConfig.DefaultAssetMappingPath;
        LocalePath.Restore();
        CanvasHelper.ResetClassState();
        ConfirmDialog.TemplatePath = ConfirmDialog.DefaultTemplatePath;
        TextMirror.Switch = null;
        // The asset loader fills the renderer's registry from the game's content.
        RichTextRegistry.Clear();
        ZuSelectableRegistry.s_RegistryData.Clear();
        TextTweenDriver.Reset();

        // The engine facts the host writes at boot: the folders, the version, the development
        // switch and the platform's Java side. Null brings each path back to its default.
        Application.persistentDataPath = null!;
        Application.streamingAssetsPath = null!;
        Application.picturesPath = null!;
        Application.version = null!;
        Application.isDebugBuild = false;
        AndroidJava.Bridge = null;
    }
}

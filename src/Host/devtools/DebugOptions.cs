/*
 * Backs a debug page whose properties are editable values and whose action methods are buttons,
 * labelled by their Category and DisplayName attributes. State lives in three places: switches in
 * Preferences through GetSwitch and SetSwitch, session fields that Restore clears, and values
 * other classes own, such as the log filter and interface scale. Many actions build a short Lua
 * chunk and hand it to Run, which yields null when Lua is not up. The time, message and script
 * setters only fill a field; a separate button sends it. DebugOptionsData repeats the switch keys
 * and defaults it reads, so change both together.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Runtime.InteropServices;
using Base;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// The options page of the debug console (development builds): switches stored in the preferences for
/// the Lua game code, text fields and buttons that run short chunks into the Lua side's own debug module
/// (the global <c>DebugOptions</c>), the tester event and the issue-report text.
/// </summary>
public sealed class DebugOptions
{
    /// <summary>The one instance, registered with the console's options at start-up in development builds.</summary>
    public static DebugOptions Current { get; } = new();

    /// <summary>
    /// Holds either the text typed on the page or the time last read from Lua, whichever came
    /// later; RunSetClientTime sends this field.
    /// </summary>
    public string clientTime = "";
    public string serverTime = "";
    public string _sentryMsg = "";
    public bool ShowSentry;
    /// <summary>
    /// Kept for the session only; unlike the stored switches it is not written to Preferences, so
    /// it starts as false in a new process.
    /// </summary>
    public bool m_DisableSentryDebugLog;
    public string mLuaScript = "";
    public string setting = "";

    /// <summary>Back to the first values (the text fields and the session switches).</summary>
    internal void Restore()
    {
        // Writes the fields directly, so no setter runs and no Lua chunk is sent. Switches in
        // Preferences, Debug.logEnabled and the interface scale keep their values.
        clientTime = serverTime = _sentryMsg = mLuaScript = setting = "";
        ShowSentry = m_DisableSentryDebugLog = false;
    }

    /// <summary>Runs a chunk through the Lua manager (chunk name "chunk"); null when Lua is not up or the chunk failed.</summary>
    internal static object?[]? Run(string chunk) =>
        LuaManager.HasInstance && LuaManager.Instance.luaEnv != null ? LuaManager.Instance.SimpleDoString(chunk, "chunk") : null;

    /// <summary>
    /// Without a stored key the caller's default decides; with one, only a number above zero means
    /// on. With defaultOn true and no key the answer is true, but once SetSwitch(key, false) has
    /// stored -1 it is false, whatever the default.
    /// </summary>
    internal static bool GetSwitch(string key, bool defaultOn) => Preferences.HasKey(key) ? Preferences.GetInt(key) > 0 : defaultOn;

    /// <summary>
    /// Both states are stored explicitly, so switching off is not the same as removing the key: the
    /// default no longer applies after the first call.
    /// </summary>
    internal static void SetSwitch(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : -1);
        Preferences.Save();
    }

    // --- Stored switches -------------------------------------------------------------------------

    [Category("Kel"), DisplayName("热更配置")]
    public bool KelEnableHotConfig { get => GetSwitch("EnableHotConfig", true); set => SetSwitch("EnableHotConfig", value); }

    [Category("Kel"), DisplayName("args检查")]
    public bool KelArgsCheck { get => GetSwitch("ArgsCheck", true); set => SetSwitch("ArgsCheck", value); }

    [Category("Kel"), DisplayName("跳过新手引导")]
    public bool KelSkipGuide { get => GetSwitch("SkipGuide", false); set => SetSwitch("SkipGuide", value); }

    [Category("Kel"), DisplayName("DoEventSend")]
    public bool KelDoEventSend { get => GetSwitch("DoEventSend", true); set => SetSwitch("DoEventSend", value); }

    [Category("Kel"), DisplayName("显示格子坐标")]
    public bool KelShowTileMapConfig
    {
        get => GetSwitch("TileMapConfig", false);
        set
        {
            // The preference is written before the chunk runs, because ShowTileMap gets no
            // argument: Lua code that reads the switch during the call must already find the new
            // value.
            SetSwitch("TileMapConfig", value);
            Run("if DebugOptions then DebugOptions.ShowTileMap(); end");
        }
    }

    [Category("Kel"), DisplayName("挚友房间格子")]
    public bool KelShowLoverRoomTileMapConfig
    {
        get => GetSwitch("LoverRoomTileMapConfig", false);
        set
        {
            // Same order as for the tile map: store first, then call Lua, since the call does not
            // carry the new state.
            SetSwitch("LoverRoomTileMapConfig", value);
            Run("if DebugOptions then DebugOptions.ShowLoverRoomTileMap(); end");
        }
    }

    [Category("Kel"), DisplayName("显示调试信息")]
    public bool KelDebugInfoConfig
    {
        // Here the key equals the property name, while other switches drop or add the Kel prefix.
        // Renaming a property must not change its key, or the stored choice is lost.
        get => GetSwitch("KelDebugInfoConfig", false);
        set
        {
            SetSwitch("KelDebugInfoConfig", value);
            // The new state is passed as a Lua boolean as well as stored. The guard makes the
            // chunk do nothing while the Lua module is not loaded, yet the preference is still
            // saved.
            Run("if DebugOptions then DebugOptions.ShowDebugInfo(" + LuaLiteral.Bool(value) + "); end");
        }
    }

    [Category("Kel"), DisplayName("资源加载失败提示")]
    public bool KelResLoadFailedHint { get => GetSwitch("KelResLoadFailedHint", false); set => SetSwitch("KelResLoadFailedHint", value); }

    [Category("Kel"), DisplayName("启用解锁系统")]
    public bool UnlockSystemSwitch
    {
        get => GetSwitch("KelUnlockSystemSwitch", true);
        set
        {
            SetSwitch("KelUnlockSystemSwitch", value);
            Run("if DebugOptions then DebugOptions.UnlockSystemSwitch(" + LuaLiteral.Bool(value) + "); end");
        }
    }

    [Category("办事处副本"), DisplayName("显示格子坐标")]
    public bool ODTilePosSwitch { get => GetSwitch("ODTilePosSwitch", false); set => SetSwitch("ODTilePosSwitch", value); }

    [Category("办事处副本"), DisplayName("显示迷雾")]
    public bool ODFogSwitch { get => GetSwitch("ODFogSwitch", true); set => SetSwitch("ODFogSwitch", value); }

    // --- Other fields ----------------------------------------------------------------------------

    [Category("运营"), DisplayName("要设置的客户端时间")]
    public string SetClientTime
    {
        // Reading has a side effect: it asks Lua for the current time and replaces clientTime,
        // including text typed but not yet sent. If the Lua module is absent the chunk returns nil
        // and the field becomes empty.
        get => clientTime = FirstText(Run("return(DebugOptions and DebugOptions.GetClientTime())"));
        set => clientTime = value ?? "";
    }

    [Category("运营"), DisplayName("要设置的服务端时间")]
    public string SetServerTime
    {
        // Refreshes serverTime from Lua on each read, in the same way as the client time.
        get => serverTime = FirstText(Run("return(DebugOptions and DebugOptions.GetServerTime())"));
        set => serverTime = value ?? "";
    }

    [Category("Sentry"), DisplayName("要提交的信息")]
    public string SentryMessage { get => _sentryMsg; set => _sentryMsg = value ?? ""; }

    [Category("Sentry"), DisplayName("显示Log")]
    public bool SentryLogEnable
    {
        get => ShowSentry;
        set
        {
            ShowSentry = value;
            // The console's line filter reads this switch.
            DebugConsole.Log.Touch();
        }
    }

    [Category("Sentry"), DisplayName("关闭SentryDebugLog")]
    public bool DisableSentryDebugLog
    {
        get => m_DisableSentryDebugLog;
        set
        {
            m_DisableSentryDebugLog = value;
            // Lua is told at once, but the C# field keeps the new value even if the chunk fails,
            // because the result of Run is not checked.
            Run(string.Format(CultureInfo.InvariantCulture, "require('SentryServer').SetDisable({0});", LuaLiteral.Bool(value)));
        }
    }

    [Category("ZUT19"), DisplayName("要执行的Lua代码")]
    public string MyLuaScript { get => mLuaScript; set => mLuaScript = value ?? ""; }

    [Category("ZUT19"), DisplayName("日志全局开关")]
    public bool OpenLog { get => Debug.logEnabled; set => Debug.logEnabled = value; }

    [Category("ZUT19"), DisplayName("日志过滤设置")]
    public string Setting
    {
        // LogMgr owns the filter text; the field is only a copy, refreshed on each read and
        // overwritten on each write.
        get => setting = LogMgr.GetSetting();
        set
        {
            setting = value ?? "";
            LogMgr.RefreshSetting(setting);
        }
    }

    /// <summary>
    /// The Range attribute only describes the limits to whoever reads it; this setter passes the
    /// number on without clamping it.
    /// </summary>
    [Category("ZUT19"), DisplayName("UIScale"), Range(1, 3)]
    public float UIScale
    {
        // The console keeps the scale in its own preference and tells an open data inspector.
        get => DebugConsole.Scale;
        set => DebugConsole.Scale = value;
    }

    // --- Buttons, in page order ------------------------------------------------------------------

    [Category("运营"), DisplayName("设置客户端时间")]
    public void RunSetClientTime()
    {
        HidePanel();
        // Uses the field and not the SetClientTime property, whose getter would replace the typed
        // text with Lua's present time. For the text 12 the chunk is: if DebugOptions then
        // DebugOptions.SetClientTime("12"); end
        Run(SetTimeChunk("SetClientTime", clientTime));
    }

    [Category("运营"), DisplayName("设置服务端时间")]
    public void RunSetServerTime()
    {
        HidePanel();
        Run(SetTimeChunk("SetServerTime", serverTime));
    }

    /// <summary>The chunk that hands <paramref name="text"/> to the Lua module's setter, as an escaped string literal.</summary>
    internal static string SetTimeChunk(string setter, string? text) =>
        "if DebugOptions then DebugOptions." + setter + "(\"" + LuaLiteral.Escape(text) + "\"); end";

    [Category("Kel"), DisplayName("线路后台")]
    public void OpenConsolePage() => Run("if DebugOptions then DebugOptions.OpenConsolePage(); end");

    [Category("Kel"), DisplayName("数据修改")]
    public void OpenAdjustPage() => Run("if DebugOptions then DebugOptions.OpenAdjustPage(); end");

    [Category("Kel"), DisplayName("显示剧情对话")]
    public void OpenShowPlot() => Run("if DebugOptions then DebugOptions.ShowPlot(); end");

    /// <summary>
    /// The chunk calls a Lua global that shares this method's name; it does not call back into this
    /// method.
    /// </summary>
    [Category("调试"), DisplayName("显示Hierarchy")]
    public void ShowHierarchy() => Run("ShowHierarchy()");

    [Category("调试"), DisplayName("隐藏Hierarchy")]
    public void HideHierarchy() => Run("HideHierarchy()");

    [Category("调试"), DisplayName("打印弹窗队列信息")]
    public void PrintQueue() => Run("PrintQueue()");

    [Category("调试"), DisplayName("数据面板")]
    public void ShowDataPanel()
    {
        // Closes the console first, then toggles, so pressing the button while an inspector is
        // open removes that inspector.
        HidePanel();
        DataPanel.Toggle();
    }

    [Category("资源编辑工具"), DisplayName("通用角色头像编辑")]
    public void OpenCommonRoleHeadEditor()
    {
        HidePanel();
        Run("Game.CommonRoleHeadEditor:Open()");
    }

    [Category("Sentry"), DisplayName("提交Sentry")]
    public void SentryUpload()
    {
        HidePanel();
        // The "CustomEvt: " event resets the throttle and carries a screenshot; its id goes into the report.
        var id = SentryMgr.SendTesterEvent(_sentryMsg);
        StartReport(id);
    }

    [Category("Sentry"), DisplayName("拷贝Sentry工单")]
    public void SentryInfoCopy()
    {
        HidePanel();
        // Sends no new event, unlike SentryUpload: the report is built for the id SentryMgr holds
        // now, or for an empty id when there is none.
        StartReport(SentryMgr.evtId ?? "");
    }

    /// <summary>Build the issue report as a routine on the routine manager (its web requests never hold the frame).</summary>
    private static void StartReport(string evtId) => RoutineManager.Instance.StartRoutine(DebugReport.Build(evtId));

    [Category("Sentry"), DisplayName("Report")]
    public void Report()
    {
        var reports = CrashReports.List();
        foreach (var r in reports)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Report : {0} , {1}", r.Time, r.Text));
        }
        // Indexing from the end throws on an empty list, hence the check. The last entry is logged
        // twice, so two reports give three lines.
        if (reports.Count > 0)
        {
            var last = reports[^1];
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "LastReport : {0} , {1}", last.Time, last.Text));
        }
    }

    [Category("Sentry"), DisplayName("Crash")]
    public void Crash()
    {
        // A native access fault on purpose: the process's native crash reporting is what this exercises.
        Marshal.WriteInt32(IntPtr.Zero, 0);
    }

    [Category("ZUT19"), DisplayName("重启 App")]
    public void RestartApp()
    {
        HidePanel();
        App.Instance.Restart();
    }

    /// <summary>
    /// GC is a Lua global here, not the .NET collector class.
    /// </summary>
    [Category("ZUT19"), DisplayName("强制GC")]
    public void ForceGC() => Run("GC.ForceGC()");

    [Category("ZUT19"), DisplayName("触发低内存警告")]
    public void TestLowMemory() => App.Instance.TestLowMemoryEvt();

    [Category("ZUT19"), DisplayName("复制设备ID")]
    public void CopyDriveID()
    {
        var id = Utilities.GetDeviceID();
        Clipboard.text = id;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Already  copy  id : {0}", id));
    }

    [Category("ZUT19"), DisplayName("执行Lua代码")]
    public void RunLuaScript()
    {
        HidePanel();
        // An empty script is skipped, though the console has already closed. Anything else runs
        // exactly as typed, and its return values are dropped.
        if (!string.IsNullOrEmpty(mLuaScript))
        {
            Run(mLuaScript);
        }
    }

    /// <summary>Set <see cref="UIScale"/> from the screen width: 1 at 750 pixels and below, 3 at 1440 and above.</summary>
    public void ScaleByScreen()
    {
        // Maps the width linearly onto 0 to 1 and clamps it. A width of 1095 gives 345 / 690 =
        // 0.5, so the scale becomes 2.
        var t = Math.Clamp((Screen.width - 750f) / (1440f - 750f), 0f, 1f);
        UIScale = 1f + 2f * t;
    }

    /// <summary>
    /// Called at the start of actions that should not leave the console covering the screen; does
    /// nothing when it is already closed.
    /// </summary>
    private static void HidePanel()
    {
        if (DebugConsole.IsOpen)
        {
            DebugConsole.Close();
        }
    }

    /// <summary>
    /// Gives an empty string for a failed run, no results or a first result of nil, so callers
    /// never see null. Numbers are formatted without regard to the system's culture.
    /// </summary>
    private static string FirstText(object?[]? results) =>
        results is { Length: > 0 } && results[0] is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";
}

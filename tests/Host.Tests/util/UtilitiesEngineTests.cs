/*
 * Tests the Utilities methods that depend on a running engine: scene paths, destroyed objects, and
 * timing logs that read the clock and frame count. Time is moved by hand through the loop, and the
 * captured console shows what was logged and at which level. A timing method is called twice with
 * the same name, the first call starting the measurement and the second reporting it. Because
 * configuration, logging and timings are static, the constructor resets them and Dispose puts them
 * back.
 */
using Base;

namespace Host.Tests.Util;

[Collection(EngineGlobalsCollection.Name)]
public sealed class UtilitiesEngineTests : IDisposable
{
    /// <summary>
    /// A configuration in which just the listed keys are true; other lookups give 0 or null. A test
    /// can so switch on a single log option.
    /// </summary>
    private sealed class Flags(params string[] on) : IZutConfig
    {
        public bool GetB(string key) => on.Contains(key);
        public int GetInt(string key) => 0;
        public long GetI(string key) => 0;
        public string? GetS(string key) => null;
        public double GetF(string key) => 0;
        public LuaBridge.LuaTable? GetT(string key) => null;
        public bool IsUseAssetBundle() => true;
        public void LoadZutConfig() { }
    }

    private readonly HeadlessLoop _loop = new();
    private readonly TempDir _dir = new();
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test, so this holds the shared
    /// configuration as it was, for Dispose to restore.
    /// </summary>
    private readonly IZutConfig? _config = RuntimeRef.ZutConfig;

    public UtilitiesEngineTests()
    {
        Preferences.Open(_dir.File("prefs.json"));
        LogMgr.ResetForTests();
        LogMgr.RefreshSetting("Global");
        // A timing left over from another test would make the first call for that name count as
        // its second.
        Utilities.ResProfiling.Clear();
    }

    public void Dispose()
    {
        // Restored first, so later tests don't see the Flags object. The folder is deleted last,
        // as the preferences file lies in it.
        RuntimeRef.ZutConfig = _config;
        _console.Dispose();
        LogMgr.ResetForTests();
        _loop.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void GetUIPath_lists_ancestors_root_first_and_IsNull_sees_destroyed_objects()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        var button = new SceneObject("Button");
        panel.Transform.SetParent(canvas.Transform);
        button.Transform.SetParent(panel.Transform);
        // A separator follows each name, the last one too, so even a single object gives
        // "Canvas;".
        Assert.Equal("Canvas;Panel;Button;", Utilities.GetUIPath(button.Transform));
        Assert.Equal("Canvas;", Utilities.GetUIPath(canvas.Transform));

        Assert.False(Utilities.IsNull(button));
        // The variable still holds a non-null reference after this; IsNull must report the engine
        // state, not only a C# null.
        EngineObject.DestroyImmediate(button);
        Assert.True(Utilities.IsNull(button));
        Assert.True(Utilities.IsNull(null));
    }

    [Fact]
    public void ShowResLoadTime_logs_on_the_second_call_warning_when_slow()
    {
        _loop.Step();
        // The template is the key and is logged unformatted, with {0} in it. The argument goes to
        // the end of the line.
        Utilities.ShowResLoadTime("ui/fast_{0}", "x");
        _loop.Clock.Advance(0.25);
        _loop.Step(2);
        Utilities.ShowResLoadTime("ui/fast_{0}", "x");

        Utilities.ShowResLoadTime("ui/slow");
        // Two seconds count as slow and raise a warning, while the 0.25 seconds above are an
        // ordinary log entry.
        _loop.Clock.Advance(2);
        _loop.Step();
        Utilities.ShowResLoadTime("ui/slow");

        var fast = Assert.Single(_console.With("to load ,ui/fast_{0},"));
        Assert.Equal(LogType.Log, fast.Type);
        Assert.Matches(@"^Cost ,0\.2\d*, second\(s\) to load ,ui/fast_\{0\}, frame ,2, x$", fast.Text);
        var slow = Assert.Single(_console.With("to load ,ui/slow,"));
        Assert.Equal(LogType.Warning, slow.Type);
        Assert.EndsWith(", frame ,1, ", slow.Text);
        // The reporting call also removes its entry, so a third call would start a new
        // measurement.
        Assert.Empty(Utilities.ResProfiling);
    }

    [Fact]
    public void Bundle_and_script_timings_follow_their_options()
    {
        // Without a configuration nothing is logged, and the calls must not throw.
        RuntimeRef.ZutConfig = null;
        Utilities.ShowABLoadTime("game/res/a.ab");
        Utilities.ShowABLoadTime("game/res/a.ab");
        Assert.Empty(_console.With("game/res/a.ab"));

        RuntimeRef.ZutConfig = new Flags("DBGLogABLoad");
        Utilities.ShowABLoadTime("game/res/a.ab");
        Utilities.ShowABLoadTime("game/res/a.ab");
        // Config bundles stay out of the log even with the bundle option on, and script timings
        // need an option of their own.
        Utilities.ShowABLoadTime("game/config_x.ab");
        Utilities.ShowABLoadTime("game/config_x.ab");
        Utilities.ShowScriptResLoadTime("widget/w");
        Utilities.ShowScriptResLoadTime("widget/w");
        Assert.Single(_console.With("game/res/a.ab"));
        Assert.Empty(_console.With("game/config_x.ab"));
        Assert.Empty(_console.With("widget/w"));

        RuntimeRef.ZutConfig = new Flags("DBGLogWidgetLoad");
        Utilities.ShowScriptResLoadTime("widget/w");
        Utilities.ShowScriptResLoadTime("widget/w");
        Assert.Single(_console.With("widget/w"));
    }

    [Fact]
    public void ShowFrameInfo_logs_a_warning_with_the_delay()
    {
        _loop.Step(3);
        Utilities.ShowFrameInfo("Boot", 42);
        // The clock moves without a step, so the delay becomes 1.5 while the frame count stays at
        // 3.
        _loop.Clock.Advance(1.5);
        Utilities.ShowFrameInfo("Boot", 43);
        var entries = _console.With("Boot : 43");
        var entry = Assert.Single(entries);
        Assert.Equal(LogType.Warning, entry.Type);
        Assert.Contains("Frame Count 3, Rendered Frame Count 3", entry.Text);
        Assert.EndsWith("time delay 1.5", entry.Text);
    }
}

using Base;

namespace Host.Tests.Diagnostics;

[Collection(EngineGlobalsCollection.Name)]
public sealed class LoggingFrontTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ConsoleCapture _console;

    public LoggingFrontTests()
    {
        Preferences.Open(_dir.File("prefs.json"));
        LogMgr.ResetForTests();
        _console = new ConsoleCapture();
    }

    public void Dispose()
    {
        _console.Dispose();
        LogMgr.ResetForTests();
        Preferences.Open(_dir.File("unused.json"));
        _dir.Dispose();
    }

    [Fact]
    public void Without_stored_setting_debug_is_silent_warnings_and_errors_always_pass()
    {
        LogGlobal.Debug("lf-debug-1");
        LogGlobal.Debug("lf-debug-2 {0}", 7);
        LogMgr.Debug("Anything", "lf-debug-3");
        LogGlobal.Warn("lf-warn");
        LogGlobal.Error("lf-error");
        LogMgr.Warn("ResourceMgr", "lf-cat-warn");

        Assert.Empty(_console.With("lf-debug"));
        Assert.Equal([("lf-warn", LogType.Warning)], _console.With("lf-warn"));
        Assert.Equal([("lf-error", LogType.Error)], _console.With("lf-error"));
        Assert.Equal([("lf-cat-warn", LogType.Warning)], _console.With("lf-cat-warn"));
        Assert.Equal("", LogMgr.GetSetting());
    }

    [Fact]
    public void RefreshSetting_switches_existing_and_future_loggers_without_recreating_them()
    {
        var early = LogMgr.Get("ResourceMgr");
        var global = LogMgr.Get("Global");
        Assert.False(global.IsEnable());

        LogMgr.RefreshSetting("Global");
        LogGlobal.Debug("lf-on-global");
        LogMgr.Debug("ResourceMgr", "lf-on-res");
        Assert.Single(_console.With("lf-on-global"));
        Assert.Empty(_console.With("lf-on-res"));
        Assert.Same(global, LogMgr.Get("Global"));
        Assert.True(global.IsEnable());

        LogMgr.RefreshSetting("Res");
        Assert.Same(early, LogMgr.Get("ResourceMgr"));
        Assert.True(early.IsEnable());
        Assert.False(global.IsEnable());
        Assert.True(LogMgr.Get("ResNew").IsEnable());

        LogMgr.RefreshSetting("");
        LogGlobal.Debug("lf-off-global");
        early.Debug("lf-off-res");
        Assert.Empty(_console.With("lf-off-"));
        Assert.False(LogMgr.Get("ResNew").IsEnable());
    }

    [Theory]
    [InlineData("Res", "ResourceMgr", true)]
    [InlineData("Mgr", "ResourceMgr", true)]
    [InlineData("res", "ResourceMgr", false)]
    [InlineData("^Global$", "Global", true)]
    [InlineData("^Global$", "GlobalNet", false)]
    [InlineData(".", "x", true)]
    [InlineData(".", "", false)]
    [InlineData("Net|Res", "Network", true)]
    [InlineData("", "Global", false)]
    public void CheckEnable_is_an_unanchored_case_sensitive_search(string pattern, string category, bool expected)
    {
        LogMgr.RefreshSetting(pattern);
        Assert.Equal(expected, LogMgr.CheckEnable(category));
        Assert.Equal(expected, LogMgr.Get(category).IsEnable());
    }

    [Fact]
    public void Setting_is_stored_in_preferences_and_loaded_on_first_use()
    {
        LogMgr.RefreshSetting("^Net");
        Assert.Equal("^Net", Preferences.GetString(LogMgr.LogSettingSaveKey));

        // A new process: the preference file is read again and the registry starts empty.
        Preferences.Open(_dir.File("prefs.json"));
        LogMgr.ResetForTests();
        Assert.True(LogMgr.Get("Network").IsEnable());
        Assert.False(LogMgr.Get("Global").IsEnable());
        Assert.Equal("^Net", LogMgr.GetSetting());
    }

    [Fact]
    public void Print_joins_with_two_blanks_and_is_gated()
    {
        var logger = LogMgr.Get("Printer");
        logger.print("lf-print", 1, "b");
        Assert.Empty(_console.With("lf-print"));

        LogMgr.RefreshSetting("Printer");
        logger.print("lf-print", 1, "b");
        logger.print("lf-print-null", null, 2.5);
        Assert.Equal([("lf-print  1  b", LogType.Log)], _console.With("lf-print  1"));
        Assert.Equal([("lf-print-null  Null  2.5", LogType.Log)], _console.With("lf-print-null"));
    }

    [Fact]
    public void Formatted_debug_substitutes_plain_debug_does_not_format_bad_format_throws_and_logs_nothing()
    {
        LogMgr.RefreshSetting("Global");
        LogGlobal.Debug("[App] LoadUpdater : {0} , {1}", "lf-a", 42);
        LogGlobal.Debug("lf-plain {not a placeholder}");
        LogGlobal.Debug("lf-escaped {{0}}", Array.Empty<object>());

        Assert.Single(_console.With("[App] LoadUpdater : lf-a , 42"));
        Assert.Single(_console.With("lf-plain {not a placeholder}"));
        Assert.Single(_console.With("lf-escaped {0}"));

        Assert.Throws<FormatException>(() => LogGlobal.Debug("lf-bad {1}", "only one"));
        Assert.Throws<FormatException>(() => LogGlobal.Debug("lf-bad {", Array.Empty<object>()));
        Assert.Empty(_console.With("lf-bad"));
    }

    [Fact]
    public void Invalid_pattern_is_kept_turns_debug_off_and_warns_once_without_throwing()
    {
        LogMgr.RefreshSetting("Global");
        LogMgr.RefreshSetting("(unclosed");
        LogGlobal.Debug("lf-after-bad");
        LogMgr.Get("Other").Debug("lf-after-bad");

        Assert.Equal("(unclosed", LogMgr.GetSetting());
        Assert.Equal("(unclosed", Preferences.GetString(LogMgr.LogSettingSaveKey));
        Assert.Empty(_console.With("lf-after-bad"));
        var warnings = _console.With("(unclosed");
        Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warnings[0].Type);

        LogMgr.RefreshSetting("Glo");
        LogGlobal.Debug("lf-recovered");
        Assert.Single(_console.With("lf-recovered"));
    }

    [Fact]
    public void Run_override_changes_the_filter_but_not_the_stored_setting()
    {
        LogMgr.RefreshSetting("Stored");
        var global = LogMgr.Get("Global");
        LogMgr.UseSettingForRun("Glob");

        Assert.True(global.IsEnable());
        Assert.Equal("Glob", LogMgr.GetSetting());
        Assert.Equal("Stored", Preferences.GetString(LogMgr.LogSettingSaveKey));

        LogMgr.UseSettingForRun(null);
        Assert.False(global.IsEnable());
        Assert.Equal("Stored", LogMgr.GetSetting());
    }

    [Fact]
    public void Get_from_many_threads_gives_one_logger_per_category()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<(string, Logger)>();
        Parallel.For(0, 2000, i =>
        {
            var category = "Cat" + (i % 37);
            seen.Add((category, LogMgr.Get(category)));
        });
        foreach (var group in seen.GroupBy(s => s.Item1))
        {
            Assert.Single(group.Select(g => g.Item2).Distinct());
        }
        Assert.Equal(37, LogMgr.Loggers.Keys.Count(k => k.StartsWith("Cat", StringComparison.Ordinal)));
    }

    [Fact]
    public void ZuDebug_does_nothing()
    {
        ZuDebug.Assert(false);
        ZuDebug.Assert(false, "lf-zu");
        ZuDebug.AssertFormat(false, "lf-zu {0}", 1);
        ZuDebug.Break();
        ZuDebug.ClearDeveloperConsole();
        ZuDebug.Log("lf-zu");
        ZuDebug.LogError("lf-zu");
        ZuDebug.LogErrorFormat("lf-zu {0}", 1);
        ZuDebug.LogException(new InvalidOperationException("lf-zu"));
        ZuDebug.LogFormat("lf-zu {5}", 1);
        ZuDebug.LogWarning("lf-zu");
        ZuDebug.LogWarningFormat("lf-zu {0}", 1);
        var context = new SceneObject("lf-zu-context");
        ZuDebug.Assert(false, context);
        ZuDebug.Assert(false, "lf-zu", context);
        ZuDebug.AssertFormat(false, context, "lf-zu {0}", 1);
        ZuDebug.DrawLine(Vector3.zero, Vector3.one, Color.red, 1f, false);
        ZuDebug.DrawRay(Vector3.zero, Vector3.one, Color.red);
        ZuDebug.Log("lf-zu", context);
        ZuDebug.LogError("lf-zu", context);
        ZuDebug.LogErrorFormat(context, "lf-zu {0}", 1);
        ZuDebug.LogException(new InvalidOperationException("lf-zu"), context);
        ZuDebug.LogFormat(context, "lf-zu {0}", 1);
        ZuDebug.LogWarning("lf-zu", context);
        ZuDebug.LogWarningFormat(context, "lf-zu {0}", 1);
        Assert.Empty(_console.With("lf-zu"));
    }
}

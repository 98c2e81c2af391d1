using Host.Tests.Lua;
using Microsoft.AspNetCore.Http;
using ServerKit;

namespace Host.Tests.Devtools;

/// <summary>A behaviour to run the report routine on.</summary>
internal sealed class RoutineHost : Behaviour;

/// <summary>The debug options: stored switches, the chunks they run in real Lua, the issue report and its link.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DebugOptionsTests : IAsyncLifetime
{
    private readonly LuaManagerFixture _lua = new();
    private HeadlessLoop _loop = null!;
    private TestServer _server = null!;
    private readonly List<string> _requests = new();

    public async Task InitializeAsync()
    {
        _loop = new HeadlessLoop(1080, 1920);
        Preferences.Open(Path.Combine(_lua.SaveDir, "prefs.json"));
        _lua.Mgr.Init();
        // Recorders for what the chunks hand to the Lua side's debug module.
        _lua.Mgr.SimpleDoString("""
            calls = {}
            DebugOptions = {
                ShowDebugInfo = function(v) calls[#calls + 1] = 'info:' .. tostring(v) end,
                SetClientTime = function(t) calls[#calls + 1] = 'client:' .. t end,
                GetClientTime = function() return '2026-01-02 03:04:05' end,
            }
            package.loaded.SentryServer = { SetDisable = function(v) calls[#calls + 1] = 'disable:' .. tostring(v) end }
            """);
        _server = await TestServer.StartAsync(r => r
            .Map("/good/adjust/copyAccount", Answer("{\"data\":{\"account\":\"tester7\",\"password\":\"hunter2-pw\"}}"))
            .Map("/nodata/adjust/copyAccount", Answer("{\"msg\":\"no\",\"password\":\"hunter2-pw\"}"))
            .Map("/empty/adjust/copyAccount", Answer(""))
            .Map("/fail/adjust/copyAccount", Faults.Status(500)));
    }

    private RequestDelegate Answer(string body) => ctx =>
    {
        lock (_requests)
        {
            _requests.Add(ctx.Request.Path + ctx.Request.QueryString);
        }
        return Faults.Text(body, "application/json")(ctx);
    };

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _loop.Dispose();
        _lua.Dispose();
    }

    private string[] Calls() => ((LuaBridge.LuaTable)_lua.Global("calls")!).ToList<string>().Select(s => s ?? "").ToArray();

    public static TheoryData<string, string, bool> Switches => new()
    {
        { nameof(DebugOptions.KelEnableHotConfig), "EnableHotConfig", true },
        { nameof(DebugOptions.KelArgsCheck), "ArgsCheck", true },
        { nameof(DebugOptions.KelSkipGuide), "SkipGuide", false },
        { nameof(DebugOptions.KelDoEventSend), "DoEventSend", true },
        { nameof(DebugOptions.KelShowTileMapConfig), "TileMapConfig", false },
        { nameof(DebugOptions.KelShowLoverRoomTileMapConfig), "LoverRoomTileMapConfig", false },
        { nameof(DebugOptions.KelDebugInfoConfig), "KelDebugInfoConfig", false },
        { nameof(DebugOptions.KelResLoadFailedHint), "KelResLoadFailedHint", false },
        { nameof(DebugOptions.UnlockSystemSwitch), "KelUnlockSystemSwitch", true },
        { nameof(DebugOptions.ODTilePosSwitch), "ODTilePosSwitch", false },
        { nameof(DebugOptions.ODFogSwitch), "ODFogSwitch", true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_reads_its_default_until_set_and_stores_1_for_on_and_minus_1_for_off(string property, string key, bool defaultOn)
    {
        var p = typeof(DebugOptions).GetProperty(property)!;
        var o = DebugOptions.Current;
        Assert.False(Preferences.HasKey(key));
        Assert.Equal(defaultOn, p.GetValue(o));
        p.SetValue(o, true);
        Assert.Equal(1, Preferences.GetInt(key));
        Assert.True((bool)p.GetValue(o)!);
        p.SetValue(o, false);
        Assert.Equal(-1, Preferences.GetInt(key));
        Assert.False((bool)p.GetValue(o)!);
    }

    [Fact]
    public void Switches_and_typed_text_reach_the_lua_module_as_literals_that_cannot_break_the_chunk()
    {
        var o = DebugOptions.Current;
        o.KelDebugInfoConfig = true;
        o.KelDebugInfoConfig = false;
        o.DisableSentryDebugLog = true;
        o.DisableSentryDebugLog = false;
        Assert.Equal("2026-01-02 03:04:05", o.SetClientTime);

        const string hostile = "\"); calls[#calls + 1] = 'injected' --\n\\ end";
        o.SetClientTime = hostile;
        o.RunSetClientTime();

        Assert.Equal(["info:true", "info:false", "disable:true", "disable:false", "client:" + hostile], Calls());
        Assert.Equal("if DebugOptions then DebugOptions.SetClientTime(\"a\\\"b\\\\c\\n\"); end", DebugOptions.SetTimeChunk("SetClientTime", "a\"b\\c\n"));
    }

    [Theory]
    [InlineData(500, 1f)]
    [InlineData(750, 1f)]
    [InlineData(1080, 1.9565f)]
    [InlineData(1440, 3f)]
    [InlineData(2000, 3f)]
    public void Scale_by_screen_maps_750_to_1440_pixels_onto_1_to_3(int width, float scale)
    {
        Engine.DebugConsole.Install();
        Screen.SetSize(width, 1920);
        DebugOptions.Current.ScaleByScreen();
        Assert.Equal(scale, DebugOptions.Current.UIScale, 3);
    }

    public static TheoryData<string?, string?> DsnLinks => new()
    {
        { "http://key@127.0.0.1:9000/42", "http://127.0.0.1:9000/organizations/merovo/issues/?project=42&query=EVT" },
        { "https://k@sentry.example.com/a/7", "https://sentry.example.com/a/organizations/merovo/issues/?project=7&query=EVT" },
        { "http://127.0.0.1:9000/42", null },
        { "http://key@127.0.0.1:9000", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(DsnLinks))]
    public void The_fallback_issue_link_comes_from_the_service_key(string? dsn, string? link) =>
        Assert.Equal(link, DebugReport.DsnLink(dsn, "EVT"));

    private string BuildReport(string? lineBase)
    {
        _lua.Mgr.SimpleDoString(lineBase == null ? "Game = nil" : $"Game = {{}} ServerBaseInfo = {{ loginUrl = '{_server.Url(lineBase)}' }} Local = {{ User = {{ id = {{ Get = function() return 'u 1&2' end }} }} }}");
        string? report = null;
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        host.StartRoutine(DebugReport.Build("EVT", r => report = r));
        _loop.StepUntil(() => report != null, "the report was not built");
        return report!;
    }

    [Theory]
    [InlineData("good", " :tester7, 密码:******")]
    [InlineData("nodata", "")]
    [InlineData("empty", "")]
    [InlineData("fail", "")]
    public void The_report_carries_the_test_account_without_its_password(string line, string account)
    {
        DebugReport.Dsn = () => "http://key@127.0.0.1:9000/42";
        var report = BuildReport(line);
        Assert.Contains("克隆账号: " + account + "\n", report);
        Assert.Contains("url = http://127.0.0.1:9000/organizations/merovo/issues/?project=42&query=EVT\n", report);
        Assert.Contains("uid: u 1&2\n", report);
        Assert.Equal(report, Clipboard.text);
        Assert.DoesNotContain("hunter2-pw", Clipboard.text);
        Assert.DoesNotContain(_lua.Console.Entries, e => e.Text.Contains("hunter2-pw"));
        if (line != "fail")
        {
            Assert.Contains(_requests, r => r.EndsWith("copyAccount?uId=u%201%262"));
        }
    }

    [Fact]
    public void Without_a_line_url_the_report_has_no_account_and_sends_nothing()
    {
        var report = BuildReport(null);
        Assert.Contains("克隆账号: \n", report);
        Assert.Contains("线路: \n", report);
        Assert.Empty(_requests);
    }

    [Fact]
    public void A_logged_server_answer_never_shows_a_password()
    {
        Assert.Equal("{\"password\":\"******\",\"a\":1,\"Password\" : \"******\"}",
            DebugReport.MaskPasswords("{\"password\":\"x\\\"y\",\"a\":1,\"Password\" : \"z\"}"));
    }
}

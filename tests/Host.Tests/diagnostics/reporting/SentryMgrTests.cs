/*
 * Runs the real Sentry client against an envelope sink on loopback and checks what arrives:
 * filtering, rate limit, screenshots, tags, contexts and settings. Each test starts the client
 * through SentryMgr.Init, or through InitByUser from Lua, captures something, and calls Flushed,
 * which waits for delivery and returns the events received so far. Time-based rules depend on the
 * loop's clock, which tests advance by hand. Client, settings source and device values are global,
 * so InitializeAsync replaces them and DisposeAsync resets the host before the sink stops.
 */
using System.Text.Json.Nodes;
using LuaBridge;
using Sentry;

namespace Host.Tests.Diagnostics.Reporting;

/// <summary>The real error-reporting client against the development server's envelope endpoint on loopback.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SentryMgrTests : IAsyncLifetime
{
    private readonly TempDir _save = new();
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    private readonly LuaEnv _lua = new();
    private HeadlessLoop _loop = null!;
    private SentrySink _sink = null!;

    public async Task InitializeAsync()
    {
        _sink = await SentrySink.StartAsync();
        _loop = HeadlessLoop.Running(640, 360);
        _engine.Set(() => Application.persistentDataPath, v => Application.persistentDataPath = v, _save.Path)
            .Set(() => SystemInfo.deviceModel, v => SystemInfo.deviceModel = v, "Test Phone 9")
            .Set(() => SystemInfo.deviceUniqueIdentifier, v => SystemInfo.deviceUniqueIdentifier = v, "device-0042")
            .Set(() => Application.version, v => Application.version = v, "2.3.4");
        // Given a value of its own, different from the application version, so that the two
        // version tags can't be swapped unnoticed.
        App.Instance.ResVer = "1.0.7";
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        // The source is a function that is asked when the client starts, so a test can still
        // replace it before calling Init.
        SentryMgr.SettingsSource = () => new SentrySettings { Dsn = _sink.Dsn, Environment = "test" };
        _loop.Step();
    }

    public async Task DisposeAsync()
    {
        // Resetting comes before the Lua environment is disposed, because a filter given to the
        // client may be a Lua function.
        HostState.Reset();
        _lua.Dispose();
        _loop.Dispose();
        _engine.Dispose();
        _console.Dispose();
        await _sink.DisposeAsync();
        _save.Dispose();
    }

    /// <summary>
    /// The exception is really thrown and caught, since one that is only constructed carries no
    /// stack trace.
    /// </summary>
    private static void Throw(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            SentrySdk.CaptureException(e);
        }
    }

    /// <summary>
    /// The list is cumulative: a second call returns the earlier events again together with the new
    /// ones, so counts in the tests are totals since the start.
    /// </summary>
    private IReadOnlyList<ReceivedEventView> Flushed()
    {
        SentryMgr.Flush(10);
        return _sink.Envelopes.Events.Select(e => new ReceivedEventView(e.Event!, e.Attachments.ToList())).ToList();
    }

    private sealed record ReceivedEventView(JsonObject Event, List<DevServer.EnvelopeItem> Attachments)
    {
        /// <summary>
        /// An exception event keeps its text under exception values and a message event under
        /// logentry, so both are tried in turn; an event with neither gives an empty string and not
        /// null.
        /// </summary>
        public string Text => Event["exception"]?["values"]?[0]?["value"]?.ToString() ?? Event["logentry"]?["message"]?.ToString() ?? "";
    }

    [Theory]
    [InlineData("cannot read dev.json")]
    [InlineData("scripts.txt is missing")]
    [InlineData("at ZU.LuaManager:LoadScriptOnLine(x)")]
    public void Errors_of_the_development_loader_are_never_sent_and_leave_the_event_id(string message)
    {
        SentryMgr.Init();
        Throw("first");
        // Taken after a normal event, so that it is a real id which the dropped event could
        // overwrite.
        var before = SentryMgr.evtId;
        Throw(message);
        Assert.Equal(before, SentryMgr.evtId);
        Assert.Equal(["first"], Flushed().Select(e => e.Text));
    }

    [Fact]
    public void Six_exceptions_in_one_second_send_five_and_one_more_passes_after_the_clock_moves_a_second()
    {
        SentryMgr.Init();
        // The clock isn't advanced inside the loop, so all six fall into the same second and the
        // sixth is over the limit.
        for (var i = 0; i < 6; i++)
        {
            Throw("burst " + i);
        }
        // Sorted before comparing, so the test doesn't depend on the order of arrival.
        Assert.Equal(["burst 0", "burst 1", "burst 2", "burst 3", "burst 4"], Flushed().Select(e => e.Text).Order());
        _loop.Clock.Advance(1.0);
        Throw("after");
        // Five from the burst and one after the clock moved; the dropped sixth isn't sent later.
        Assert.Equal(6, Flushed().Count);
        Assert.Contains(Flushed(), e => e.Text == "after");
    }

    [Fact]
    public void A_custom_event_carries_a_jpeg_named_after_its_id_and_the_next_plain_event_none()
    {
        // Called from Lua, so that the binding and its nil arguments are tested together with the
        // client.
        _lua.DoString("CS.ZU.SentryMgr.InitByUser(nil, nil, nil)");
        var id = SentryMgr.SendTesterEvent("tester pressed send");
        // Follows the custom event directly, to show that the picture belongs to that one event
        // and doesn't stay behind for the next.
        SentrySdk.CaptureMessage("plain");
        var events = Flushed();
        var custom = Assert.Single(events, e => e.Text.StartsWith(SentryMgr.CustomEventPrefix, StringComparison.Ordinal));
        Assert.Equal("CustomEvt: tester pressed send", custom.Text);
        Assert.Matches("^[0-9a-f]{32}$", id);
        var jpg = Assert.Single(custom.Attachments);
        Assert.Equal(id + ".jpg", jpg.FileName);
        // FF D8 is the start marker of a JPEG, so the content is checked and not only the file
        // name.
        Assert.Equal([0xFF, 0xD8], jpg.Data.Take(2));
        Assert.Empty(Assert.Single(events, e => e.Text == "plain").Attachments);
    }

    [Fact]
    public void With_shots_on_an_exception_gets_a_screenshot_at_most_once_a_window()
    {
        // The switch is set before the client is initialised, in the same chunk.
        _lua.DoString("CS.ZU.SentryMgr.ShotEnable = true; CS.ZU.SentryMgr.InitByUser(nil, nil, nil)");
        _loop.Clock.Advance(1.0);
        Throw("with shot");
        // The clock stands still between the two throws, so the second lies within the first one's
        // window: it is still sent, but without a picture.
        Throw("too soon");
        var events = Flushed();
        Assert.Single(Assert.Single(events, e => e.Text == "with shot").Attachments);
        Assert.Empty(Assert.Single(events, e => e.Text == "too soon").Attachments);
    }

    [Fact]
    public void Exceptions_carry_no_screenshot_while_shots_are_off()
    {
        _lua.DoString("CS.ZU.SentryMgr.InitByUser(nil, nil, nil)");
        _loop.Clock.Advance(1.0);
        Throw("no shot");
        Assert.Empty(Assert.Single(Flushed()).Attachments);
    }

    [Fact]
    public void A_Lua_filter_answering_nil_drops_the_event_after_it_was_counted()
    {
        // The filter counts before it decides, so seen also includes the dropped event. The "or"
        // guards against events without message text, for which string.find would fail on nil.
        _lua.DoString("""
            seen = 0
            CS.ZU.SentryMgr.InitByUser(nil, nil, function(e)
                seen = seen + 1
                if string.find(e.Message.Message or "", "drop me") then return nil end
                return e
            end)
            """);
        SentrySdk.CaptureMessage("drop me");
        SentrySdk.CaptureMessage("keep me");
        Assert.Equal(["keep me"], Flushed().Select(e => e.Text));
        // A Lua integer arrives as a long, hence 2L.
        Assert.Equal(2L, _lua.DoString("return seen")[0]);
        // The counter rises for the dropped event as well, so it counts what reached the filter
        // and not what was delivered.
        Assert.Equal(2, SentryMgr.SendCount);
    }

    [Fact]
    public void Tags_user_and_contexts_come_from_the_device_record()
    {
        // Without an SDK proxy no outside record is available, so the values must come from the
        // ones set in InitializeAsync.
        SdkManager.ProxyFactory = () => null;
        SentryMgr.Init();
        SentrySdk.CaptureMessage("tagged");
        var e = Assert.Single(Flushed()).Event;
        Assert.Equal("Test Phone 9", e["tags"]?["device"]?.ToString());
        Assert.Equal("2.3.4", e["tags"]?["packageVer"]?.ToString());
        Assert.Equal("1.0.7", e["tags"]?["ResVer"]?.ToString());
        Assert.Equal("device-0042", e["user"]?["id"]?.ToString());
        Assert.Equal("Test Phone 9", e["contexts"]?["device"]?["model"]?.ToString());
        Assert.Equal("test", e["environment"]?.ToString());
    }

    [Fact]
    public void Console_errors_on_the_main_thread_become_exception_events_and_the_clients_own_lines_do_not()
    {
        SentryMgr.Init();
        Engine.Debug.LogWarning("just a warning");
        Engine.Debug.LogError("[Game] the boss fight broke");
        // Lines with the client's own prefix have to be left out, or reporting trouble would feed
        // itself.
        Engine.Debug.LogWarning(SentryDiagnostics.Prefix + "a line of the client's own");
        var e = Assert.Single(Flushed());
        Assert.Equal("[Game] the boss fight broke", e.Text);
        Assert.Equal("LogError", e.Event["exception"]?["values"]?[0]?["type"]?.ToString());
        // A warning makes no event but is kept as a breadcrumb on the next one.
        Assert.Contains("just a warning", e.Event["breadcrumbs"]?.ToJsonString() ?? "");
    }

    /// <summary>
    /// Numbers may also come as text: "3000" is read as 3000. Text that isn't a number, a list
    /// instead of an object and broken JSON all give zeros.
    /// </summary>
    [Theory]
    [InlineData("", 0L, 0L)]
    [InlineData("{\"totalSpace\":100,\"availSpace\":40,\"totalMemory\":8000,\"availMemory\":\"3000\"}", 100L, 3000L)]
    [InlineData("not json {", 0L, 0L)]
    [InlineData("[1,2]", 0L, 0L)]
    [InlineData("{\"totalSpace\":\"lots\"}", 0L, 0L)]
    public void The_device_record_is_read_or_zeros_with_a_warning_when_malformed(string text, long totalSpace, long availMemory)
    {
        var (space, _, _, memory) = SentryMgr.ParseDeviceInfo(text);
        Assert.Equal((totalSpace, availMemory), (space, memory));
        // A row counts as malformed if it has text and still expects zero space. Empty text is
        // merely a missing record, so it gives zeros without a warning.
        var malformed = text.Length > 0 && totalSpace == 0;
        Assert.Equal(malformed ? 1 : 0, _console.With("[SentryMgr] The device record from the SDK could not be read").Count);
    }

    [Fact]
    public void Without_a_DSN_the_client_stays_off_and_the_tester_event_says_so()
    {
        SentryMgr.SettingsSource = () => new SentrySettings();
        SentryMgr.Init();
        Assert.False(SentryMgr.IsRunning);
        // An empty id, not null, tells the caller that nothing was sent.
        Assert.Equal("", SentryMgr.SendTesterEvent("x"));
        Assert.Single(_console.With("[SentryMgr] Error reporting is off"));
    }

    [Fact]
    public void Disable_turns_reporting_off()
    {
        SentryMgr.Init();
        SentryMgr.Disable();
        Assert.False(SentryMgr.IsRunning);
        SentrySdk.CaptureMessage("after disable");
        // The capture itself is still allowed when the client is off; it just leads nowhere.
        Assert.Empty(Flushed());
    }

    [Fact]
    public async Task One_scope_serves_every_thread()
    {
        SentryMgr.Init();
        // Without global mode a scope pushed on a worker belongs to that worker's flow only, and its tag misses the next event.
        await Task.Run(() =>
        {
            SentrySdk.PushScope();
            SentrySdk.ConfigureScope(scope => scope.SetTag("worker", "yes"));
        });
        // Captured outside the worker's flow, so the tag can only be there if both share one
        // scope.
        SentrySdk.CaptureMessage("after the worker");
        Assert.Equal("yes", Assert.Single(Flushed()).Event["tags"]?["worker"]?.ToString());
    }

    public static TheoryData<string, string, string?, float, bool, bool> BuildInfoCases() => new()
    {
        { """{"dsn":"http://k@127.0.0.1:9/42","environment":"dev","release":"1.2.3","sampleRate":0.5,"debug":false,"enabled":true}""", "http://k@127.0.0.1:9/42", "dev", 0.5f, false, true },
        // Missing members keep their defaults: no endpoint, all events, diagnostics wanted, off until Init.
        { "{}", "", null, 1f, true, false },
        // Values of the wrong type are ignored; the rate is clamped.
        { """{"dsn":"http://k@h/1","sampleRate":7,"debug":"yes","enabled":1}""", "http://k@h/1", null, 1f, true, false },
        { "[1, 2]", "", null, 1f, true, false },
    };

    /// <summary>
    /// The release in the first case is not compared. In the third, a rate of 7 becomes 1, while
    /// "yes" and the number 1 are no booleans, so debug and enabled keep their defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildInfoCases))]
    public void The_settings_are_read_from_the_build_information(string json, string dsn, string? environment, float rate, bool debug, bool enabled)
    {
        var s = SentrySettings.From(JsonNode.Parse(json));
        Assert.Equal((dsn, environment, rate, debug, enabled), (s.Dsn, s.Environment, s.SampleRate, s.Debug, s.Enabled));
    }

    [Fact]
    public void The_host_options_are_applied_with_the_cache_in_the_save_directory()
    {
        // The options are filled directly, without starting a client, so the values can be read as
        // they were set.
        var options = new SentryOptions { Dsn = _sink.Dsn };
        SentryMgr.InitOptions(options);
        // The path is the one redirected in InitializeAsync, which shows that it is taken from
        // persistentDataPath.
        Assert.Equal(_save.Path, options.CacheDirectoryPath);
        Assert.Equal((true, TimeSpan.FromSeconds(10)), (options.AutoSessionTracking, options.AutoSessionTrackingInterval));
        Assert.Equal((TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(20), 100), (options.InitCacheFlushTimeout, options.ShutdownTimeout, options.MaxBreadcrumbs));
        Assert.Equal((SentryLevel.Error, true, StackTraceMode.Original, ReportAssembliesMode.None),
            (options.DiagnosticLevel, options.AttachStacktrace, options.StackTraceMode, options.ReportAssembliesMode));
    }
}

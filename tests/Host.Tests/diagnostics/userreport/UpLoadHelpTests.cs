/*
 * Sends user reports through the real client to a loopback server and checks what arrives. A log
 * call or LogManager.UpLog sets off a report, UserReportClient posts it to the configured URL, and
 * the route handler counts the request before _sink or a fault helper deals with it. Tests log,
 * call Settle to step frames until both UpLoadHelp flags are clear, then read _sink.Received or
 * _requests. To switch endpoint a test calls Configure, which only replaces the source, and then
 * UserReportClient.Configure.
 */
using DevServer;
using ServerKit;

namespace Host.Tests.Diagnostics.UserReports;

/// <summary>User reports from captured errors and Lua's reports, sent to the development server's user-report endpoint on loopback.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class UpLoadHelpTests : IAsyncLifetime
{
    private readonly TempDir _inbox = new();
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    private HeadlessLoop _loop = null!;
    private TestServer _server = null!;
    private UserReportSink _sink = null!;
    /// <summary>
    /// Raised with Interlocked because the route handlers run on server threads while the test
    /// thread reads it. It counts requests on all three routes, answered or not.
    /// </summary>
    private int _requests;
    private LogManager _mgr = null!;

    public async Task InitializeAsync()
    {
        _sink = new UserReportSink(_inbox.Path);
        _server = await TestServer.StartAsync(r => r
            .Map(UserReportSink.Route, ctx =>
            {
                Interlocked.Increment(ref _requests);
                return _sink.Handle(ctx);
            })
            .Map("/fail", ctx =>
            {
                Interlocked.Increment(ref _requests);
                return Faults.Status(500)(ctx);
            })
            .Map("/stall", ctx =>
            {
                // Counted before the stall begins, so a test can tell that the request has arrived
                // although no answer follows.
                Interlocked.Increment(ref _requests);
                return Faults.StallBeforeHeaders()(ctx);
            }));
        _loop = HeadlessLoop.Running(1280, 720);
        // Fixed values let the tests compare the description and the platform version exactly,
        // whatever machine runs them.
        _engine.Set(() => SystemInfo.deviceUniqueIdentifier, v => SystemInfo.deviceUniqueIdentifier = v, "device-0042")
            .Set(() => Application.version, v => Application.version = v, "2.3.4");
        new SceneObject("cam").AddComponent<Camera>().Transform.position = new Vector3(0, 0, -10);
        // Needs _server for the URL, and must come before UpLoadHelp.Init because the tests on the
        // default route never call UserReportClient.Configure themselves.
        Configure("/user-report");
        ZutConfig.Instance.Config["UserReport"] = ConfigValue.From(true);
        LogManager.ChunkRunner = _ => null;
        _mgr = LogManager.Instance;
        _mgr.Init(new SceneObject("root"));
        _mgr.InitWithEnv();
        UpLoadHelp.Init();
        _loop.Step();
    }

    public async Task DisposeAsync()
    {
        // The manager is freed while the loop still exists, and the server stops before the inbox
        // folder that its sink was given is removed.
        _mgr.Free();
        HostState.Reset();
        _loop.Dispose();
        _engine.Dispose();
        _console.Dispose();
        await _server.DisposeAsync();
        _inbox.Dispose();
    }

    /// <summary>
    /// A null path gives a configuration without a URL, which is the unconfigured case. The 30
    /// second timeout is the limit that the stall test steps over.
    /// </summary>
    private void Configure(string? path) =>
        UserReportClient.ConfigurationSource = () => path == null
            ? new UserReportConfiguration()
            : new UserReportConfiguration { Url = _server.Url(path), ProjectId = "kel-test", TimeoutSeconds = 30 };

    // Frames until no report is in flight; the cap is a safety net, not a time-out under test.
    private void Settle() => _loop.StepUntil(() => !UpLoadHelp.m_send && !UpLoadHelp.isCreatingUserReport, "the report was not delivered");

    [Fact]
    public void Two_errors_in_one_frame_make_one_report_with_the_recent_log_a_small_shot_and_the_platform_version()
    {
        Engine.Debug.Log("a line before");
        Engine.Debug.LogError("first error");
        // No frame runs between the two errors, so both fall into the same report.
        Engine.Debug.LogError("second error");
        Settle();
        var report = Assert.Single(_sink.Received);
        Assert.Equal("kel-test", report.Report["projectId"]?.ToString());
        Assert.Equal("Editor.2.3.4", report.Dimension("Platform.Version"));
        Assert.Equal("device-0042", report.Field("Description"));
        var text = report.AttachmentText(UpLoadHelp.StackTraceFile)!;
        Assert.Contains("a line before\n", text);
        Assert.Contains("first error\n", text);
        Assert.Equal([0xFF, 0xD8], report.Screenshot!.Take(2));
        var shot = Texture2D.LoadFromBytes(report.Screenshot!, "shot")!;
        // The 1280 x 720 screen comes out at a fifth on each side: 1280 / 5 = 256 and 720 / 5 =
        // 144.
        Assert.Equal((256, 144), (shot.width, shot.height));
        Assert.Equal(1, _requests);
    }

    [Fact]
    public void User_metadata_from_Lua_rides_along_as_device_metadata()
    {
        LogManager.SetUserMetaData("uid", "12345");
        LogManager.SetUserMetaData("server", "7");
        LogManager.UpLog("with metadata", "x");
        Settle();
        var metadata = Assert.Single(_sink.Received).Report["deviceMetadata"]!;
        Assert.Equal(("12345", "7"), (metadata["uid"]?.ToString(), metadata["server"]?.ToString()));
    }

    [Fact]
    public void A_warning_makes_no_report()
    {
        Engine.Debug.LogWarning("only a warning");
        // Settle would return at once here because no flag is set, so fixed frames give a wrong
        // report time to show itself.
        _loop.Step(3);
        Assert.False(UpLoadHelp.m_send);
        Assert.Equal(0, _requests);
    }

    [Fact]
    public void After_100_lines_the_attachment_holds_exactly_the_last_40()
    {
        for (var i = 0; i < 100; i++)
        {
            Engine.Debug.Log($"line {i:D3}");
        }
        LogManager.UpLog("from Lua", "");
        Settle();
        var text = Assert.Single(_sink.Received).AttachmentText(UpLoadHelp.StackTraceFile)!;
        var lines = text.Split('\n').Where(l => l.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(60, 40).Select(i => $"line {i:D3}"), lines);
        // With empty content the first argument of UpLog becomes the description; with content it
        // is the device id.
        Assert.Equal("from Lua", Assert.Single(_sink.Received).Field("Description"));
    }

    [Fact]
    public void A_report_with_content_carries_the_content_and_the_device_id_as_its_description()
    {
        LogManager.UpLog("", "the content x");
        Settle();
        var report = Assert.Single(_sink.Received);
        Assert.Equal("the content x", report.AttachmentText(UpLoadHelp.StackTraceFile));
        Assert.Equal("device-0042", report.Field("Description"));
    }

    [Fact]
    public void Unconfigured_makes_no_request_and_stops_the_updater()
    {
        Configure(null);
        UserReportClient.Configure();
        Engine.Debug.LogError("nobody listens");
        _loop.Step(3);
        Assert.False(UpLoadHelp.m_send);
        // This flag stays set when nothing is configured, so Settle would never finish here; the
        // test steps a fixed number of frames instead.
        Assert.True(UpLoadHelp.isCreatingUserReport);
        Engine.Debug.LogError("still nobody");
        _loop.Step(3);
        Assert.Equal(0, _requests);
    }

    [Fact]
    public void A_service_answering_500_gives_one_warning_the_flags_clear_and_the_next_error_reports_again()
    {
        Configure("/fail");
        UserReportClient.Configure();
        Engine.Debug.LogError("first");
        Settle();
        Assert.Single(_console.With("[UserReportClient] The user-report service at"));
        Assert.DoesNotContain(_console.Entries, e => e.Text.Contains("[UserReportClient]", StringComparison.Ordinal) && e.Type == LogType.Error);
        Engine.Debug.LogError("second");
        Settle();
        // One request per error: the failed report is not sent again, and the cleared flags let
        // the second error through.
        Assert.Equal(2, _requests);
    }

    [Fact]
    public void A_service_that_never_answers_is_given_up_on_the_engine_clock_without_blocking_a_frame()
    {
        Configure("/stall");
        UserReportClient.Configure();
        Engine.Debug.LogError("into the void");
        // Waits until the server holds the request, so the frames timed below run while an answer
        // is really outstanding.
        _loop.StepUntil(() => _requests == 1, "the request did not arrive");
        var started = DateTime.UtcNow;
        _loop.Step(10);
        Assert.True(UpLoadHelp.m_send);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "frames waited for the request");
        // Moves the engine clock past the 30 seconds set in Configure, so the client gives up
        // without the test waiting that long in real time.
        _loop.Clock.Advance(31);
        Settle();
        Assert.Single(_console.With("did not answer in time"));
    }
}

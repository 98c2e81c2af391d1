/*
 * Runs the error-reporting client against endpoints that answer 500 or stall, and against an
 * unusable DSN. Start initialises the client with short timeouts, a test captures messages, and
 * the captured console shows how the failure surfaced. The rules checked are that failures stay
 * warnings, that the DSN and its key don't appear in them, and that frames are not held up. The
 * last test drives SentryDiagnostics directly, without a client.
 */
using Sentry;
using ServerKit;

namespace Host.Tests.Diagnostics.Reporting;

/// <summary>An error-reporting endpoint that fails or never answers: the client warns, the game goes on.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SentryFaultTests : IDisposable
{
    private readonly TempDir _save = new();
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running(320, 180);

    public SentryFaultTests()
    {
        // The client keeps its cache in the save directory, so this must point to the temporary
        // one before a test starts it.
        _engine.Set(() => Application.persistentDataPath, v => Application.persistentDataPath = v, _save.Path);
        _loop.Step();
    }

    public void Dispose()
    {
        HostState.Reset();
        _loop.Dispose();
        _engine.Dispose();
        _console.Dispose();
        _save.Dispose();
    }

    private static void Start(string dsn) =>
        SentryMgr.InitByUser(o =>
        {
            // A closing client waits for what it could not send; a test does not need its 20 seconds.
            o.ShutdownTimeout = TimeSpan.FromMilliseconds(200);
            o.FlushTimeout = TimeSpan.FromMilliseconds(200);
        }, null, null);

    [Fact]
    public async Task A_sink_answering_500_gives_masked_Sentry_warnings_and_never_an_error()
    {
        await using var sink = await SentrySink.StartAsync(Faults.Status(500));
        SentryMgr.SettingsSource = () => new SentrySettings { Dsn = sink.Dsn };
        Start(sink.Dsn);
        SentrySdk.CaptureMessage("will not arrive");
        // Sending happens in the background; the flush gives the refused request time to produce
        // its warnings.
        SentryMgr.Flush(5);
        var lines = _console.With(SentryDiagnostics.Prefix);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(LogType.Warning, l.Type));
        // The key part is searched for on its own as well, because a line could drop the address
        // and still show the key.
        Assert.DoesNotContain(_console.Entries, e => e.Text.Contains(sink.Dsn, StringComparison.Ordinal) || e.Text.Contains("key@", StringComparison.Ordinal));
        _loop.Step(3);
    }

    [Fact]
    public async Task A_sink_that_never_answers_blocks_no_frame()
    {
        await using var sink = await SentrySink.StartAsync(Faults.StallBeforeHeaders());
        SentryMgr.SettingsSource = () => new SentrySettings { Dsn = sink.Dsn };
        Start(sink.Dsn);
        var started = DateTime.UtcNow;
        for (var i = 0; i < 3; i++)
        {
            SentrySdk.CaptureMessage("into the void " + i);
            _loop.Step(5);
        }
        // Two seconds is a generous bound for three captures and fifteen frames, yet waiting on a
        // stalled request would exceed it.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "capturing or the frames waited for the endpoint");
        // Disabled before the check, so that lines written while the client closes with unsent
        // events are included.
        SentryMgr.Disable();
        Assert.DoesNotContain(_console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_malformed_DSN_leaves_reporting_off_with_a_warning_that_does_not_repeat_it()
    {
        SentryMgr.SettingsSource = () => new SentrySettings { Dsn = "not a dsn at all" };
        SentryMgr.Init();
        Assert.False(SentryMgr.IsRunning);
        Assert.Single(_console.With("[SentryMgr] The stored DSN is not usable"));
        // The rejected text may be a mistyped real DSN, so the warning must not quote it.
        Assert.DoesNotContain(_console.Entries, e => e.Text.Contains("not a dsn at all", StringComparison.Ordinal));
    }

    [Fact]
    public void The_diagnostics_line_masks_the_dsn_and_its_key_and_stays_a_warning()
    {
        const string dsn = "http://abcdef123456@127.0.0.1:9/42";
        var log = new SentryDiagnostics(SentryLevel.Error, dsn);
        // The key appears once inside the DSN argument and once alone in the message, so both the
        // formatted argument and the bare key must be masked.
        log.Log(SentryLevel.Fatal, "Initializing for {0} with key abcdef123456", null, dsn);
        // Info ranks below the configured Error level, so it adds no line and the single line
        // expected below is the fatal one.
        log.Log(SentryLevel.Info, "below the level");
        var line = Assert.Single(_console.With(SentryDiagnostics.Prefix));
        // Even a fatal diagnostic is written as a warning, since an error line on the console
        // would itself be turned into an event.
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Equal("Sentry: Initializing for *** with key ***", line.Text);
    }
}

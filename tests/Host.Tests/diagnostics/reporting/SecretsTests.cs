/*
 * Sends an error that contains the cipher key, a password and the DSN through the whole reporting
 * chain and searches what arrives. Two loopback servers take the place of the real endpoints: one
 * collects error events, the other user reports. InitializeAsync starts both before the clients
 * are pointed at them and registers the secrets before the test logs anything. The test then
 * flushes the event client, steps the loop until the report is delivered, and examines both
 * results and the client's own console lines.
 */
using DevServer;
using Sentry;
using ServerKit;

namespace Host.Tests.Diagnostics.Reporting;

/// <summary>The cipher key, the DSN and passwords never leave the device in a log line, an error event or a user report.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SecretsTests : IAsyncLifetime
{
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private const string Password = "hunter2-very-secret";
    private readonly TempDir _dir = new();
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test, because starting the
    /// servers is asynchronous.
    /// </summary>
    private HeadlessLoop _loop = null!;
    private SentrySink _sentry = null!;
    private TestServer _reports = null!;
    private UserReportSink _reportSink = null!;
    private LogManager _mgr = null!;

    public async Task InitializeAsync()
    {
        _sentry = await SentrySink.StartAsync();
        _reportSink = new UserReportSink(_dir.File("inbox"));
        _reports = await TestServer.StartAsync(r => r.Map(UserReportSink.Route, _reportSink.Handle));
        _loop = HeadlessLoop.Running(320, 180);
        _engine.Set(() => Application.persistentDataPath, v => Application.persistentDataPath = v, _dir.File("save"));
        Encryption.Configure(Key);
        // The masking can't recognise a password by its look, so it has to be told the value
        // before a line mentions it.
        Base.LogSecrets.Remember(Password);
        ZutConfig.Instance.Config["UserReport"] = ConfigValue.From(true);
        LogManager.ChunkRunner = _ => null;
        _mgr = LogManager.Instance;
        _mgr.Init(new SceneObject("root"));
        _mgr.InitWithEnv();
        UserReportClient.ConfigurationSource = () => new UserReportConfiguration { Url = _reports.Url(UserReportSink.Route), ProjectId = "kel-test" };
        UpLoadHelp.Init();
        // Set up here but started only by the test, so that SentryMgr.Init runs with everything
        // else in place.
        SentryMgr.SettingsSource = () => new SentrySettings { Dsn = _sentry.Dsn };
        _loop.Step();
    }

    public async Task DisposeAsync()
    {
        _mgr.Free();
        HostState.Reset();
        Encryption.ClearKey();
        _loop.Dispose();
        _engine.Dispose();
        _console.Dispose();
        await _reports.DisposeAsync();
        await _sentry.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public void Secrets_in_an_error_are_masked_in_the_event_the_report_and_the_clients_own_lines()
    {
        SentryMgr.Init();
        // This plain line isn't an error itself, yet it can travel along as context of the next
        // one.
        Engine.Debug.Log($"login with password {Password} to {_sentry.Dsn}");
        Engine.Debug.LogError($"decrypt failed with key {Key} for password {Password} at {_sentry.Dsn}");
        SentryMgr.SendTesterEvent("tester note " + Password);
        SentryMgr.Flush(10);
        // The report is sent over several frames, so the loop has to turn until the sending flag
        // falls.
        _loop.StepUntil(() => !UpLoadHelp.m_send, "the report was not delivered");

        var sent = string.Join("\n", _sentry.Envelopes.Received.SelectMany(e => e.Items).Select(i => System.Text.Encoding.UTF8.GetString(i.Data)));
        var report = Assert.Single(_reportSink.Received);
        var reported = report.Report.ToJsonString() + report.AttachmentText(UpLoadHelp.StackTraceFile);
        // The masked text must be present first; otherwise the absence checks below would also
        // pass if nothing had been sent.
        Assert.Contains("decrypt failed with key ***", sent);
        Assert.Contains("decrypt failed with key ***", reported);
        // The last entry is only the user and host part of the DSN, which catches masking that
        // handles the full string but leaves pieces.
        foreach (var secret in new[] { Key, Password, _sentry.Dsn, "key@127.0.0.1" })
        {
            Assert.DoesNotContain(secret, sent);
            Assert.DoesNotContain(secret, reported);
            Assert.DoesNotContain(_console.With(SentryDiagnostics.Prefix), l => l.Text.Contains(secret, StringComparison.Ordinal));
        }
    }
}

/*
 * Runs the hook KelRuntime.OnAfterAssembliesLoadedRuntimeMethod against a temporary content
 * folder, a scripted Java side and a clock driven by stepped frames. Each test prepares the
 * configuration, build information, language or Java side first and then calls RunHook, because
 * the hook reads them when it runs. What the hook sent is read back from the calls recorded by
 * ScriptedJava, and what it kept from KelRuntime.EventTrackingDatas. The init and start messages
 * go out during the hook itself, while the boot event needs further frames.
 */
using System.Text.Json.Nodes;

namespace Host.Tests.Sdk;

/// <summary>
/// The start-up tracking hook on stepped frames: the analytics configuration, the two messages to the
/// analytics plugin through the scripted SDK, the event texts and the boot event's interval.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class EventTrackingTests : IDisposable
{
    /// <summary>
    /// Each value is different, so an assertion on an id or address shows which key was read.
    /// </summary>
    private const string Config = """
        {"Development":"http://dev","English":"http://en","Other":"http://other",
         "AppID":"app-rel","AppIDForTest":"app-test","TAReportCId":"cid-rel","TAReportCIdForTest":"cid-test"}
        """;

    // 14:05:09 local time on the frame clock's first reading.
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 14, 5, 9, TimeSpan.FromHours(8));

    private readonly ContentSandbox _content = new(cipherKey: false);
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    /// <summary>
    /// Null stands for a phone without a Java bridge; a test must clear it before RunHook, which
    /// installs it.
    /// </summary>
    private ScriptedJava? _java = new();

    public EventTrackingTests()
    {
        // The resource root must point into the sandbox before the directory is created and the
        // configuration written, since both take their path from it.
        _engine.Set(() => Engine.Resources.Root, v => Engine.Resources.Root = v, _content.File("builtin"))
            .Set(() => Application.systemLanguage, v => Application.systemLanguage = v, SystemLanguage.English);
        Directory.CreateDirectory(Engine.Resources.Root);
        // Reported times follow the frame clock, so they move only as frames are stepped and can
        // be compared with Start.
        KelRuntime.Clock = () => Start + TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);
        WriteConfig(Config);
    }

    public void Dispose()
    {
        _content.Dispose();
        _engine.Dispose();
        _loop.Dispose();
        _console.Dispose();
    }

    private void WriteConfig(string text) => File.WriteAllText(Path.Combine(Engine.Resources.Root, "EventTracking.txt"), text);

    private void BuildInfo(string json) => File.WriteAllText(Path.Combine(ResourceConfig.AppDataPath, "buildInfo.json"), json);

    /// <summary>
    /// Call this after the test's own set-up: changes to the build information, configuration or
    /// language made later come too late for the hook's two first messages.
    /// </summary>
    private void RunHook()
    {
        AndroidJava.Bridge = _java;
        KelRuntime.OnAfterAssembliesLoadedRuntimeMethod();
    }

    /// <summary>The "data" texts the plugin "taReport" received, in order.</summary>
    private JsonObject[] PluginMessages() => _java!.SdkCalls
        .Where(c => c.Method == "plugin")
        .Select(c =>
        {
            // This check runs for each plugin call whenever the messages are read, so every test
            // that uses them also verifies the plugin name.
            Assert.Equal("taReport", c.Args[0]);
            // The argument is JSON text whose "taData" is again JSON text, so tests parse a second
            // time to reach its fields. In the start event "eventData" is a third such layer.
            return (JsonObject)JsonNode.Parse((string)c.Args[1]!)!;
        })
        .ToArray();

    /// <summary>
    /// The release ids need both a matching "pf" and "gv" equal to "release". A beta build, another
    /// platform, a missing "pf" or unreadable text all end with the test ids, so a doubtful build
    /// does not report as a release.
    /// </summary>
    [Theory]
    [InlineData("{\"pf\":\"tessmora_android\",\"gv\":\"release\"}", "app-rel", "cid-rel")]
    [InlineData("{\"pf\":\"tessmora\",\"gv\":\"beta\"}", "app-test", "cid-test")]
    [InlineData("{\"pf\":\"other\",\"gv\":\"release\"}", "app-test", "cid-test")]
    [InlineData("{\"gv\":\"release\"}", "app-test", "cid-test")]
    [InlineData("not json", "app-test", "cid-test")]
    public void Only_release_builds_of_the_platform_start_the_plugin_with_the_release_id(string buildInfo, string appId, string cid)
    {
        BuildInfo(buildInfo);

        RunHook();

        // The result is dropped on purpose; the call is made for the plugin name check inside it.
        PluginMessages();
        // The raw text is compared, so key order and escaping count. The quotes inside taData are
        // escaped because it is a string holding JSON, not a nested object.
        Assert.Equal("{\"taType\":\"init\",\"taData\":\"{\\\"taAppId\\\":\\\"" + appId + "\\\",\\\"taServerUrl\\\":\\\"http://en\\\"}\"}",
            (string)_java!.SdkCalls.First(c => c.Method == "plugin").Args[1]!);
        Assert.Equal(cid, KelRuntime.taReportCId);
    }

    /// <summary>
    /// A development build takes the "Development" address even though the language is English.
    /// Otherwise English takes its own address and French, which has no key, takes "Other".
    /// </summary>
    [Theory]
    [InlineData(false, SystemLanguage.English, "http://en")]
    [InlineData(false, SystemLanguage.French, "http://other")]
    [InlineData(true, SystemLanguage.English, "http://dev")]
    public void The_server_url_follows_the_build_and_the_system_language(bool development, SystemLanguage language, string url)
    {
        Application.isDebugBuild = development;
        Application.systemLanguage = language;

        RunHook();

        Assert.Equal(url, KelRuntime.EventTrackingDatas!.serverUrl);
        Assert.Equal(url, JsonNode.Parse((string)PluginMessages()[0]["taData"]!)!["taServerUrl"]!.GetValue<string>());
    }

    [Fact]
    public void The_start_event_carries_the_event_texts_in_order_with_a_12_hour_time()
    {
        // Without "pf" and "gv" the build counts as a test build, which is why the event below
        // carries "cid-test".
        BuildInfo("{}");

        RunHook();

        // Message 0 is the plugin's init, which has to come before the first track message.
        var track = PluginMessages()[1];
        Assert.Equal("track", (string)track["taType"]!);
        var taData = JsonNode.Parse((string)track["taData"]!)!.AsObject();
        Assert.Equal(["eventName", "eventData"], taData.Select(m => m.Key));
        Assert.Equal("client_login_process", (string)taData["eventName"]!);
        // The clock reads 14:05:09 and the text says 02:05:09, with no morning or afternoon mark.
        // The whole text is compared, so key order counts, as does event_type being a text while
        // client_event_id is a number.
        Assert.Equal(
            "{\"#event_time\":\"2026-12-22 02:05:09\",\"#device_id\":\"a1b2c3d4e5f60718\",\"event_type\":\"0\",\"client_event_id\":20010,"
            + "\"client_event_name\":\"程序集加载完成\",\"client_event_english_name\":\"AssembliesLoaded\",\"platform_version\":\"cid-test\"}",
            (string)taData["eventData"]!);
    }

    [Fact]
    public void The_tracking_record_is_made_from_the_configuration_and_the_device()
    {
        RunHook();

        var r = KelRuntime.EventTrackingDatas!;
        // Both application ids are kept in the record, whichever one the build uses for the
        // plugin.
        Assert.Equal(("app-rel", "app-test", "a1b2c3d4e5f60718"), (r.appId, r.appIdForTest, r.deviceId));
        Assert.Equal((SystemInfo.deviceModel, SystemInfo.operatingSystem, SystemInfo.operatingSystem, Application.version), (r.deviceModel, r.os, r.osVersion, r.pVersion));
        // No frame is stepped after the hook, so the clock is still within the second of Start and
        // the whole-second values agree.
        Assert.Equal(Start.ToUnixTimeSeconds(), r.reportTime);
    }

    [Fact]
    public void The_boot_event_goes_out_once_soon_after_the_boot_bundle_is_chosen()
    {
        RunHook();
        // Both messages were sent during the hook, before any frame was stepped.
        Assert.Equal(2, PluginMessages().Length);
        // Eighteen frames make 0.3 s, so one frame is 1/60 s. The boot path is set only
        // afterwards, to show that the event follows the path and not the hook.
        _loop.Step(18); // 0.3 s
        Bootstrap.bootAbPath = "lua/bootstrap_abc.ab";
        var setAt = Time.realtimeSinceStartupAsDouble;

        double? sentAt = null;
        // The loop runs its full 60 frames, one second, even after the event was seen, so that a
        // repeated event would raise the message count checked below.
        for (var i = 0; i < 60; i++)
        {
            _loop.Step();
            if (sentAt == null && PluginMessages().Length == 3)
            {
                sentAt = Time.realtimeSinceStartupAsDouble;
            }
        }

        // At 1/60 s a frame, 0.12 s allows at most seven frames between setting the path and
        // seeing the message.
        Assert.InRange(sentAt!.Value - setAt, 0.0, 0.12);
        var messages = PluginMessages();
        Assert.Equal(3, messages.Length);
        Assert.Equal("track", (string)messages[2]["taType"]!);
        var evt = JsonNode.Parse((string)messages[2]["taData"]!)!.AsObject();
        Assert.Equal(["#event_time", "#device_id", "event_type", "client_event_id", "client_event_name", "client_event_english_name", "other", "platform_version", "report_interval"],
            evt.Select(m => m.Key));
        Assert.Equal(20020, (int)evt["client_event_id"]!);
        Assert.Equal("执行Bootstrap", (string)evt["client_event_name"]!);
        Assert.Equal("RunBootstrap", (string)evt["client_event_english_name"]!);
        Assert.Equal("lua/bootstrap_abc.ab", (string)evt["other"]!);
        // The interval is in whole seconds since the previous report. The event goes out less than
        // half a second after Start, so 0 or, with rounding, 1 is accepted.
        Assert.InRange((long)evt["report_interval"]!, 0, 1);
        // Sending the event moves reportTime on to the new report, by the same amount as the
        // interval: an interval of 0 leaves it at Start's second.
        Assert.Equal(Start.ToUnixTimeSeconds() + (long)evt["report_interval"]!, KelRuntime.EventTrackingDatas!.reportTime);
    }

    [Fact]
    public void Without_an_SDK_nothing_is_sent_but_the_record_is_made()
    {
        // The field is cleared before RunHook, so the hook runs with a null bridge.
        _java = null;

        RunHook();
        Bootstrap.bootAbPath = "lua/bootstrap_abc.ab";
        // Thirty frames are half a second, well beyond the 0.12 s in which the boot event would
        // otherwise go out.
        _loop.Step(30);

        Assert.False(SdkManager.Instance.HasSdk());
        Assert.Equal("http://en", KelRuntime.EventTrackingDatas!.serverUrl);
        // With no Android id to read, the record takes the engine's own device identifier.
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, KelRuntime.EventTrackingDatas.deviceId);
        Assert.Empty(_console.With("CheckBootstrap"));
        Assert.DoesNotContain(_console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A null row means the file is missing. An array and a cut-off object both count as unparsed.
    /// The last two rows parse, but offer no English address and an "Other" that is empty or a
    /// number, so no address can be chosen.
    /// </summary>
    [Theory]
    [InlineData(null, "Cannot load configuration file EventTracking.txt.")]
    [InlineData("[\"http://en\"]", "Parse configuration file EventTracking.txt get null.")]
    [InlineData("{\"Other\":", "Parse configuration file EventTracking.txt get null.")]
    [InlineData("{\"Other\":\"\",\"AppID\":\"a\"}", "Cannot determine EventTracking url.")]
    [InlineData("{\"Other\":42}", "Cannot determine EventTracking url.")]
    public void A_bad_configuration_switches_tracking_off_for_the_launch(string? config, string error)
    {
        if (config == null)
        {
            File.Delete(Path.Combine(Engine.Resources.Root, "EventTracking.txt"));
        }
        else
        {
            WriteConfig(config);
        }

        RunHook();
        Bootstrap.bootAbPath = "lua/bootstrap_abc.ab";
        _loop.Step(30);

        // Exactly one error is expected, although the boot path was set and thirty frames ran
        // after the failure.
        Assert.Equal(LogType.Error, Assert.Single(_console.With(error)).Type);
        Assert.Null(KelRuntime.EventTrackingDatas);
        Assert.Empty(PluginMessages());
    }
}

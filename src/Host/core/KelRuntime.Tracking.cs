using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Base;
using Engine;

namespace ZU;

// Start-up event tracking: the analytics plugin is started as soon as the code is loaded, and the
// time until the boot script starts is reported once per launch.
public static partial class KelRuntime
{
    /// <summary>The name of the built-in analytics configuration.</summary>
    public const string EventTrackingResource = "EventTracking";

    // The texts go to the analytics plugin, never into HTML: quotes stay \" and Chinese event
    // names stay readable instead of being written as \u escapes.
    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The tracking record; null until the first hook made it.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static EventTrackingData? EventTrackingDatas;

    /// <summary>Platform-version tag reported with the events.</summary>
    public static string taReportCId = "";

    /// <summary>Local time of the tracking events; tests step it with the frame clock.</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = LocalNow;

    /// <summary>The first <see cref="Clock"/>: the machine's local time.</summary>
    internal static DateTimeOffset LocalNow() => DateTimeOffset.Now;

    /// <summary>After the code is loaded: start the analytics plugin, report "AssembliesLoaded" and watch for the boot script.</summary>
    [RuntimeInitializeOnLoad(InitializeStage.AfterAssembliesLoaded)]
    public static void OnAfterAssembliesLoadedRuntimeMethod()
    {
        try
        {
            var asset = Resources.LoadText(EventTrackingResource);
            if (asset == null)
            {
                Debug.LogError("Cannot load configuration file EventTracking.txt.");
                return;
            }
            var config = ParseConfig(asset.text);
            if (config == null)
            {
                Debug.LogError("Parse configuration file EventTracking.txt get null.");
                return;
            }
            var url = Application.isDebugBuild
                ? config.GetValueOrDefault("Development")
                : config.GetValueOrDefault(Application.systemLanguage.ToString()) ?? config.GetValueOrDefault("Other");
            if (string.IsNullOrEmpty(url))
            {
                Debug.LogError("Cannot determine EventTracking url.");
                return;
            }
            try
            {
                StartTracking(config, url);
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
            }
            if (SdkManager.Instance.HasSdk())
            {
                _ = CheckBootstrap();
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
    }

    /// <summary>Wait (polling every 100 ms) until the boot script's bundle is chosen, then report "RunBootstrap".</summary>
    public static async Task CheckBootstrap()
    {
        try
        {
            var st = Clock();
            LogGlobal.Debug(" CheckBootstrap  start : {0}", st);
            while (string.IsNullOrEmpty(Bootstrap.bootAbPath))
            {
                await NextPoll();
            }
            LogGlobal.Debug(" CheckBootstrap : {0} , {1}", Clock() - st, Bootstrap.bootAbPath);
            var record = EventTrackingDatas;
            if (record == null)
            {
                return;
            }
            var now = Clock();
            var unix = now.ToUnixTimeSeconds();
            var evt = Event(now, SdkManager.Instance.GetDeviceID(), 20020, "执行Bootstrap", "RunBootstrap");
            evt["other"] = Bootstrap.bootAbPath;
            evt["platform_version"] = taReportCId;
            evt["report_interval"] = unix - record.reportTime;
            SendToPlugin("track", evt.ToJsonString(JsonOptions));
            record.reportTime = unix;
        }
        catch (Exception e)
        {
            // The boot event is best effort; the game starts either way.
            LogGlobal.Debug(" CheckBootstrap failed : {0}", e.Message);
        }
    }

    private static PollDelay NextPoll() => default;

    // Resumes the poll from the main thread's scheduler itself, whatever synchronization context
    // the hook was called under.
    private readonly struct PollDelay : INotifyCompletion
    {
        public PollDelay GetAwaiter() => this;

        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => MainThread.Delay(0.1, continuation);
    }

    private static void StartTracking(Dictionary<string, string> config, string url)
    {
        var sdk = SdkManager.Instance;
        var deviceId = sdk.GetDeviceID();
        if (sdk.HasSdk())
        {
            var appId = config.GetValueOrDefault("AppIDForTest") ?? "";
            taReportCId = config.GetValueOrDefault("TAReportCIdForTest") ?? "";
            if (IsReleaseBuild())
            {
                appId = config.GetValueOrDefault("AppID") ?? "";
                taReportCId = config.GetValueOrDefault("TAReportCId") ?? "";
            }
            SendToPlugin("init", new JsonObject { ["taAppId"] = appId, ["taServerUrl"] = url }.ToJsonString(JsonOptions));
            var evt = Event(Clock(), deviceId, 20010, "程序集加载完成", "AssembliesLoaded");
            evt["platform_version"] = taReportCId;
            SendToPlugin("track", new JsonObject
            {
                ["eventName"] = "client_login_process",
                ["eventData"] = evt.ToJsonString(JsonOptions),
            }.ToJsonString(JsonOptions));
        }
        EventTrackingDatas = new EventTrackingData
        {
            appId = config.GetValueOrDefault("AppID") ?? "",
            appIdForTest = config.GetValueOrDefault("AppIDForTest") ?? "",
            serverUrl = url,
            deviceModel = SystemInfo.deviceModel,
            deviceId = deviceId,
            os = SystemInfo.operatingSystem,
            osVersion = SystemInfo.operatingSystem,
            pVersion = Application.version,
            reportTime = Clock().ToUnixTimeSeconds(),
        };
    }

    // Release builds of the publisher's own platform report under the release application id.
    private static bool IsReleaseBuild()
    {
        var text = App.Instance.ReadAsset("buildInfo.json");
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        try
        {
            return JsonNode.Parse(text) is JsonObject info
                && info["pf"] is JsonValue pf && info["gv"] is JsonValue gv
                && pf.ToString().Contains("tessmora", StringComparison.Ordinal)
                && gv.ToString() == "release";
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static JsonObject Event(DateTimeOffset now, string deviceId, int id, string name, string englishName) => new()
    {
        ["#event_time"] = now.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture),
        ["#device_id"] = deviceId,
        ["event_type"] = "0",
        ["client_event_id"] = id,
        ["client_event_name"] = name,
        ["client_event_english_name"] = englishName,
    };

    private static void SendToPlugin(string type, string data) =>
        SdkManager.Instance.Plugin("taReport", new JsonObject { ["taType"] = type, ["taData"] = data }.ToJsonString(JsonOptions), null);

    // A JSON object of texts; members that are not texts are left out. Null when the text is not an object.
    private static Dictionary<string, string>? ParseConfig(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj)
            {
                return null;
            }
            var config = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v && v.TryGetValue<string>(out var s))
                {
                    config[key] = s;
                }
            }
            return config;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

using System.Globalization;
using System.Text.Json;
using Engine;

namespace ZU;

/// <summary>
/// A development stand-in for the publisher's SDK on the desktop, so login, payment, sharing and
/// event-reporting flows can be run without a phone. It behaves like the publisher's class: after
/// <see cref="InitSdk"/> it reports its initialisation, and every request with a result name is
/// answered on a later frame by a message to the manager's scene object. Off unless the environment
/// variable <see cref="SettingVariable"/> names an outcome.
/// </summary>
public sealed class DesktopSdkProxy : ISdkProxy
{
    /// <summary>The development setting: "success", "failure" or "cancel", optionally followed by per-result outcomes ("success,Pay=cancel,Login=failure").</summary>
    public const string SettingVariable = "KEL_SDK_STANDIN";

    private static readonly string[] ResultNames = ["Init", "Login", "SwitchAccount", "BindAccount", "Logout", "Pay", "Exit", "Share", "Plugin", "GetInfo", "CheckObb"];

    private readonly Dictionary<string, SdkOutcome> _outcomes = new(StringComparer.OrdinalIgnoreCase);
    private string? _target;

    /// <summary>A stand-in answering every request with <paramref name="outcome"/>.</summary>
    public DesktopSdkProxy(SdkOutcome outcome = SdkOutcome.Success) => Outcome = outcome;

    /// <summary>The answer of results without an outcome of their own.</summary>
    public SdkOutcome Outcome { get; set; }

    /// <summary>The requests received, as "method" or "method:argument,argument" (for the game developer's log and for tests).</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Answer the result <paramref name="name"/> ("Pay", "Login", ...) with <paramref name="outcome"/>.</summary>
    public void SetOutcome(string name, SdkOutcome outcome) => _outcomes[name] = outcome;

    /// <summary>The outcome the result <paramref name="name"/> is answered with.</summary>
    public SdkOutcome OutcomeOf(string name) => _outcomes.TryGetValue(name, out var o) ? o : Outcome;

    /// <summary>
    /// The stand-in the setting asks for, or null when the setting is absent or empty (the default).
    /// A setting that cannot be read is reported on the console and leaves the stand-in off.
    /// </summary>
    public static DesktopSdkProxy? FromSetting(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }
        var parts = setting.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (!Enum.TryParse<SdkOutcome>(parts[0], true, out var outcome) || !Enum.IsDefined(outcome))
        {
            Debug.LogWarning($"[SdkManager] The SDK stand-in stays off: {SettingVariable}=\"{setting}\" must start with success, failure or cancel.");
            return null;
        }
        var proxy = new DesktopSdkProxy(outcome);
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=');
            var name = eq > 0 ? part[..eq].Trim() : "";
            if (!ResultNames.Contains(name, StringComparer.OrdinalIgnoreCase)
                || !Enum.TryParse<SdkOutcome>(part[(eq + 1)..].Trim(), true, out var o) || !Enum.IsDefined(o))
            {
                Debug.LogWarning($"[SdkManager] The SDK stand-in ignores \"{part}\" in {SettingVariable}: write Name=success|failure|cancel with Name one of {string.Join(", ", ResultNames)}.");
                continue;
            }
            proxy.SetOutcome(name, o);
        }
        return proxy;
    }

    /// <summary>The answer text of a result: {"code":0|1|2,"result":"success|failure|cancel","method":name}.</summary>
    public static string Answer(string name, SdkOutcome outcome) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["code"] = (int)outcome,
        ["result"] = outcome.ToString().ToLowerInvariant(),
        ["method"] = name,
    });

    /// <inheritdoc />
    public void InitSdk(string objectName)
    {
        _target = objectName;
        Record("initSdk", objectName);
        Send("Init", Answer("Init", OutcomeOf("Init")));
    }

    /// <inheritdoc />
    public void Login() => Reply("login", "Login");

    /// <inheritdoc />
    public void Logout() => Reply("logout", "Logout");

    /// <inheritdoc />
    public void Pay(string orderInfo) => Reply("pay", "Pay", orderInfo);

    /// <inheritdoc />
    public void SwitchAccount() => Reply("switchAccount", "SwitchAccount");

    /// <inheritdoc />
    public void BindAccount(string type) => Reply("bindAccount", "BindAccount", type);

    /// <inheritdoc />
    public void Exit() => Reply("exit", "Exit");

    /// <inheritdoc />
    public void UserCenter() => Record("userCenter");

    /// <inheritdoc />
    public void Help() => Record("help");

    /// <inheritdoc />
    public void Report(string data) => Record("report", data);

    /// <inheritdoc />
    public void Share(string manner, string data) => Reply("share", "Share", manner, data);

    /// <inheritdoc />
    public void Plugin(string name, string data) => Reply("plugin", "Plugin", name, data);

    /// <inheritdoc />
    public void SetLanguage(string lan) => Record("setLanguage", lan);

    /// <summary>Answers the channel question with channel "0" and sub-channel "0"; other names with the configured outcome.</summary>
    public void GetInfo(string name)
    {
        Record("getInfo", name);
        Send("GetInfo", name == "channelId&channelChildId" && OutcomeOf("GetInfo") == SdkOutcome.Success
            ? "{\"channelId\":\"0\",\"channelChildId\":\"0\"}"
            : Answer("GetInfo", OutcomeOf("GetInfo")));
    }

    /// <inheritdoc />
    public void SetCallback(string name) => Record("setCallback", name);

    /// <inheritdoc />
    public bool HasSdk() => true;

    /// <summary>The engine's device identifier.</summary>
    public string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The user interface culture's language code, with the country for Chinese (zh-CN, zh-TW).</summary>
    public string GetLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        var language = culture.TwoLetterISOLanguageName;
        if (language != "zh")
        {
            return language;
        }
        // zh-CN, zh-Hant-TW, zh-Hant, zh: the country, or the one the script implies.
        var last = culture.Name.Split('-')[^1];
        return "zh-" + (last switch { "Hant" => "TW", "Hans" or "zh" or "" => "CN", _ => last });
    }

    /// <summary>The save directory's drive and the process's memory, in the Android proxy's format.</summary>
    public string GetDeviceInfo()
    {
        long availSpace = 0, totalSpace = 0;
        try
        {
            var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(ResourceConfig.SaveDataPath))!);
            availSpace = drive.AvailableFreeSpace;
            totalSpace = drive.TotalSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.Log("GetDeviceInfo fail  " + e);
        }
        var memory = GC.GetGCMemoryInfo();
        return string.Format(CultureInfo.InvariantCulture,
            "{{\"availSpace\":{0},\"totalSpace\":{1},\"availMemory\":{2},\"totalMemory\":{3}}}",
            availSpace, totalSpace, Math.Max(0, memory.TotalAvailableMemoryBytes - GC.GetTotalMemory(false)), memory.TotalAvailableMemoryBytes);
    }

    private void Reply(string method, string result, params string[] args)
    {
        Record(method, args);
        Send(result, Answer(result, OutcomeOf(result)));
    }

    private void Record(string method, params string[] args) =>
        Requests.Add(args.Length == 0 ? method : method + ":" + string.Join(",", args));

    // Like the publisher's class: nothing is answered before initialisation named the target, and
    // answers arrive on a later frame through the engine's message road.
    private void Send(string result, string text)
    {
        if (_target != null)
        {
            AndroidJava.SendMessage(_target, "On" + result + "Callback", text);
        }
    }
}

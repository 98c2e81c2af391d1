using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// The issue-report text a tester pastes into a ticket: the issue link of the last reported event, the
/// server line and server, the user id, a test account (its password never shown), the time and the
/// device. Built by a routine, so the two web requests are awaited frame by frame instead of holding
/// the main thread (which would stall the dispatcher the requests complete through).
/// </summary>
public static partial class DebugReport
{
    public const string Format = "\n【log地址】\nurl = {0}\n\n【前提（条件）】\n线路: {1}\n区服: {2}\nuid: {3}\n克隆账号: {4}\n发现时间: {5}\n测试设备: {6}\n";

    private const string LineChunk = """
        if not Game then return nil end
        local index = StoreGlobal and StoreGlobal.LineInfo or 1
        local ok, list = pcall(require, 'Models.Account.LineList')
        if not ok or type(list) ~= 'table' then list = {} end
        if type(index) ~= 'number' or index < 1 or index > #list then index = 1 end
        if index == 1 and ServerBaseInfo and ServerBaseInfo.loginUrl then
            return { url = ServerBaseInfo.loginUrl, name = 'default' }
        end
        return list[index]
        """;

    private const string ServerChunk = "\nif ModelFactory then\n\treturn ModelFactory.Server:GetServerInfo();\nend\n";
    private const string UserChunk = "\nif Local then\n\treturn Local.User.id:Get()\nend\n";

    /// <summary>The service key of the error-reporting client, for the fallback issue link (null: none configured).</summary>
    public static Func<string?> Dsn { get; set; } = ClientDsn;

    /// <summary>The running error-reporting client's service key, else the one set for this run.</summary>
    internal static string? ClientDsn() => SentryMgr.RunningOptions?.Dsn ?? SentryMgr.DsnOverride;

    /// <summary>The last report built (also put on the clipboard).</summary>
    public static string? LastReport { get; private set; }

    /// <summary>Build the report for <paramref name="evtId"/>, put it on the clipboard and log it; <paramref name="done"/> gets the text.</summary>
    public static IEnumerator Build(string? evtId, Action<string>? done = null)
    {
        var line = DebugOptions.Run(LineChunk) is { Length: > 0 } lr && lr[0] is LuaTable lt ? lt : null;
        var lineUrl = line?.Get<string>("url");
        var lineText = line != null ? string.Format(CultureInfo.InvariantCulture, " {0} , url:{1}", line.Get<string>("name"), lineUrl) : "";

        var serverText = "";
        if (DebugOptions.Run(ServerChunk) is { Length: > 0 } sr && sr[0] is LuaTable server)
        {
            serverText = string.Format(CultureInfo.InvariantCulture, " {0} , sId:{1}", server.Get<object>("name"), server.Get<object>("sId"));
        }
        var userId = DebugOptions.Run(UserChunk) is { Length: > 0 } ur && ur[0] is { } u ? Convert.ToString(u, CultureInfo.InvariantCulture) ?? "" : "";

        var accountText = "";
        if (!string.IsNullOrEmpty(lineUrl))
        {
            var url = (lineUrl.EndsWith('/') ? lineUrl : lineUrl + "/") + "adjust/copyAccount?uId=" + Uri.EscapeDataString(userId);
            using var req = RetryableRequest.Get(url, 3, 5);
            yield return req.Start();
            accountText = AccountText(url, req);
        }

        string? pf = null;
        string? gv = null;
        if (DebugOptions.Run("return _G.BuildInfo;") is { Length: > 0 } br && br[0] is LuaTable info)
        {
            pf = info.Get<object>("pf")?.ToString();
            gv = info.Get<object>("gv")?.ToString();
        }
        if (pf == null || gv == null)
        {
            Debug.Log("Not Found lua _G.BuildInfo, self Read buildInfo.json");
            using var req = RetryableRequest.Get(SafePath.Join(ResourceConfig.AppDataURL, App.BuildInfoFile) ?? App.BuildInfoFile, 3, 5);
            yield return req.Start();
            if (!req.isHttpError && TryParseObject(req.getText()) is { } o)
            {
                pf ??= o["pf"]?.ToString();
                gv ??= o["gv"]?.ToString();
            }
        }

        if (string.IsNullOrEmpty(evtId))
        {
            evtId = SentryEventId();
        }
        var link = BootstrapLink(pf, gv, evtId) ?? DsnLink(Dsn(), evtId) ?? "";
        var report = string.Format(CultureInfo.InvariantCulture, Format, link, lineText, serverText, userId, accountText,
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), SystemInfo.deviceModel);
        LastReport = report;
        Clipboard.text = report;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Already  copy  Sentry : {0}", report));
        done?.Invoke(report);
    }

    /// <summary>The last event id of the error-reporting client (empty when none was sent).</summary>
    public static Func<string> SentryEventId { get; set; } = ClientEventId;

    internal static string ClientEventId() => SentryMgr.evtId ?? "";

    internal static void Restore()
    {
        Dsn = ClientDsn;
        SentryEventId = ClientEventId;
        LastReport = null;
    }

    private static string AccountText(string url, RetryableRequest req)
    {
        var shownUrl = Base.LogUrl.Format(url);
        if (req.isHttpError)
        {
            Debug.LogWarning("获取克隆账号失败 : " + req.error);
            return "";
        }
        var text = req.getText();
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("获取克隆账号失败 : \n" + shownUrl);
            return "";
        }
        var data = TryParseObject(text)?["data"] as JsonObject;
        var account = data?["account"]?.ToString();
        var password = data?["password"]?.ToString();
        if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(password))
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "获取克隆账号失败, 数据结构异常 : \n{0}\n{1}", shownUrl, MaskPasswords(text)));
            return "";
        }
        // The password never enters the report, the clipboard or a log: asterisks of a fixed length stand in.
        return string.Format(CultureInfo.InvariantCulture, " :{0}, 密码:{1}", account, "******");
    }

    /// <summary>A server answer with the value of every "password" member replaced by asterisks, for logging.</summary>
    internal static string MaskPasswords(string text) => PasswordValue().Replace(text, "$1\"******\"");

    [GeneratedRegex("(\"password\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.NonBacktracking)]
    private static partial Regex PasswordValue();

    private static JsonObject? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? BootstrapLink(string? pf, string? gv, string evtId)
    {
        if (pf == null || gv == null || DebugOptions.Run("return require('Bootstrap.BootstrapConfig')") is not { Length: > 0 } r || r[0] is not LuaTable cfg)
        {
            return null;
        }
        var sentry = (cfg.Get<LuaTable>(pf)?.Get<LuaTable>(gv))?.Get<LuaTable>("Sentry");
        if (sentry == null)
        {
            return null;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}organizations/{1}/issues/?project={2}&query={3}",
            sentry.Get<string>("url"), sentry.Get<string>("org"), sentry.Get<string>("projStr"), evtId);
    }

    /// <summary>
    /// The issue link derived from a service key "scheme://key@host/project": the scheme part, the host, a
    /// "/", then the fixed path with the project and the event id. A key without "@" or without a path gives none.
    /// </summary>
    public static string? DsnLink(string? dsn, string evtId)
    {
        if (string.IsNullOrEmpty(dsn))
        {
            return null;
        }
        var scheme = dsn.IndexOf("//", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return null;
        }
        var at = dsn.IndexOf('@', scheme + 2);
        var lastSlash = dsn.LastIndexOf('/');
        if (at < 0 || lastSlash <= at)
        {
            return null;
        }
        var baseUrl = dsn[..(scheme + 2)] + dsn[(at + 1)..lastSlash] + "/";
        var project = dsn[(lastSlash + 1)..];
        return string.Format(CultureInfo.InvariantCulture, "{0}organizations/merovo/issues/?project={1}&query={2}", baseUrl, project, evtId);
    }
}

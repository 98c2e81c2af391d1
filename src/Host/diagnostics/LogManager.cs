using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Captures the errors and exceptions of the engine console (main thread only), drops repeats within
/// the last 20 distinct messages, and posts each as a "logStr" form field to the configured endpoint
/// through the network manager. Also relays custom reports, user metadata and a per-frame pump from
/// Lua to the report handlers registered on its static hooks.
/// </summary>
public sealed partial class LogManager : SingletonComponent<LogManager>, IManager
{
    /// <summary>The switch chunk: the game server's log flag.</summary>
    public const string SwitchChunk = "if _G and _G.ServerBaseInfo then return _G.ServerBaseInfo.logOn end";

    /// <summary>The data cache lookup chunk; {0} is the route, {1} the path.</summary>
    public const string DataCacheChunk = "if DataCache then return DataCache.Get(\"{0}\", \"{1}\") end";

    // Where Lua stands when host code that Lua called logs an error: level 2 skips this chunk itself.
    private const string LuaTracebackChunk = "return debug.traceback(\"\", 2)";

    private const string LuaTracebackHead = "stack traceback:";

    /// <summary>Hooks: user metadata handlers, in the order added.</summary>
    public static readonly List<SetUserMetadata> setUserMetaData = new();

    /// <summary>Hooks: captured-error handlers (fired when "UserReport" is on).</summary>
    public static readonly List<UploadLog> upLoadLog = new();

    /// <summary>Hooks: custom report handlers.</summary>
    public static readonly List<UploadCustomLog> upLoadCustomLog = new();

    /// <summary>Hooks: per-frame handlers.</summary>
    public static readonly List<CurUpdate> curUpdate = new();

    /// <summary>Capture is active.</summary>
    public bool uploadEnable;

    /// <summary>The game server has switched log upload off.</summary>
    public bool logNoEnable;

    /// <summary>Endpoint of the form post.</summary>
    public string uploadURL = "";

    /// <summary>The device record, filled once by <see cref="InitWithEnv"/>.</summary>
    public DeviceInfo? deviceInfo;

    /// <summary>The project name.</summary>
    public string game = "";

    /// <summary>Hashes of recently captured messages, oldest first.</summary>
    public Queue<string>? history;

    /// <summary>Size of the repeat window.</summary>
    public int maxHistoryLength = 20;

    /// <summary>Used for the repeat hashes.</summary>
    public MD5? md5;

    /// <summary>The ";"-separated "LogFilter" option; read when capture is on, not applied to captured messages.</summary>
    public List<string>? logFilters;

    // Messages raised while a message is handled or an upload is stepped are the manager's own
    // (a failed upload logs an error in the request layer); capturing them would feed the uploads.
    private bool _busy;

    /// <summary>Runs a Lua chunk and answers its results; errors reach the caller. Null uses the Lua manager's environment.</summary>
    public static Func<string, object?[]?>? ChunkRunner { get; set; }

    /// <summary>Reads the configuration store; null uses <see cref="ZutConfig.Instance"/>.</summary>
    public static IZutConfig? Config { get; set; }

    private static IZutConfig Cfg => Config ?? ZutConfig.Instance;

    /// <summary>
    /// An endpoint that replaces "LogUploadURL" for this run and switches "DBGLogUpload" on (the Player's
    /// --log-upload); null keeps the configuration. The game server's switch still applies.
    /// </summary>
    public static string? UploadUrlOverride { get; set; }

    /// <summary>Report captured errors to the user-report handlers for this run whatever "UserReport" says (the Player's --user-report-url).</summary>
    public static bool UserReportForRun { get; set; }

    private static bool UserReportOn => UserReportForRun || Cfg.GetB("UserReport");

    private static bool DebugUpload => !string.IsNullOrEmpty(UploadUrlOverride) || Cfg.GetB("DBGLogUpload");

    /// <inheritdoc />
    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[LogManager] Free");
        Transform.SetParent(null, false);
        if (uploadEnable)
        {
            Debug.MessageReceived -= HandleException;
            uploadEnable = false;
        }
    }

    /// <summary>Decide from the Lua switch and the configuration whether capture is on, and start it.</summary>
    public void InitWithEnv()
    {
        logNoEnable = ToInt16(DoLua(SwitchChunk)) == 0;
        uploadURL = string.IsNullOrEmpty(UploadUrlOverride) ? Cfg.GetS("LogUploadURL") ?? "" : UploadUrlOverride;
        var wanted = (DebugUpload && uploadURL.Length > 0 && !logNoEnable) || UserReportOn;
        if (!wanted)
        {
            return;
        }
        var filter = Cfg.GetS("LogFilter");
        if (!string.IsNullOrEmpty(filter))
        {
            logFilters = filter.Split(';').ToList();
        }
        history = new Queue<string>();
        md5 = MD5.Create();
        deviceInfo = new DeviceInfo { model = SystemInfo.deviceModel, os = SystemInfo.operatingSystem, uuid = Utilities.GetDeviceID() };
        game = Cfg.GetS("Project") ?? "";
        if (!uploadEnable)
        {
            Debug.MessageReceived += HandleException;
        }
        uploadEnable = true;
    }

    /// <summary>Add a user metadata handler unless one with the same method name is there.</summary>
    public static void AddSetUserMetaDataDelegate(SetUserMetadata method) => AddOnce(setUserMetaData, method);

    /// <summary>Add a captured-error handler unless one with the same method name is there.</summary>
    public static void AddUploadLogDataDelegate(UploadLog method) => AddOnce(upLoadLog, method);

    /// <summary>Add a custom report handler unless one with the same method name is there.</summary>
    public static void AddUploadCustomLogDelegate(UploadCustomLog method) => AddOnce(upLoadCustomLog, method);

    /// <summary>Add a per-frame handler unless one with the same method name is there.</summary>
    public static void AddCurUpdateDataDelegate(CurUpdate method) => AddOnce(curUpdate, method);

    /// <summary>Hand a custom report from Lua to the custom report handlers.</summary>
    public static void UpLog(string title, string content)
    {
        foreach (var handler in upLoadCustomLog.ToArray())
        {
            handler(title, content, null);
        }
    }

    /// <summary>Hand one item of user metadata to the metadata handlers.</summary>
    public static void SetUserMetaData(string key, string value)
    {
        foreach (var handler in setUserMetaData.ToArray())
        {
            handler(key, value);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        foreach (var handler in curUpdate.ToArray())
        {
            handler(this);
        }
    }

    /// <summary>Take one console message: errors and exceptions only, repeats dropped, then report and upload.</summary>
    public void HandleException(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception) || _busy || !MainThread.IsMainThread || history == null || md5 == null)
        {
            return;
        }
        _busy = true;
        try
        {
            var hash = Convert.ToHexStringLower(md5.ComputeHash(Encoding.UTF8.GetBytes(logString + stackTrace)));
            if (history.Contains(hash))
            {
                return;
            }
            history.Enqueue(hash);
            while (history.Count > maxHistoryLength)
            {
                history.Dequeue();
            }

            var record = new LogRecord
            {
                uid = DataCache("User.getInfo", "i.uId") is { } uid ? Convert.ToString(uid, CultureInfo.InvariantCulture) ?? "" : "",
                game = game,
                version = Application.version,
                serverId = ToInt32(DataCache("User.getInfo", "i.sId")),
                deviceInfo = deviceInfo,
                logError = Redact(logString),
                stackTrace = Redact(WithLuaStack(logString, stackTrace)),
            };
            var data = new Dictionary<string, string>(StringComparer.Ordinal) { ["logStr"] = record.ToJson() };

            if (UserReportOn)
            {
                foreach (var handler in upLoadLog.ToArray())
                {
                    try
                    {
                        handler((int)type, "", "", record);
                    }
                    catch (Exception e)
                    {
                        // A broken report handler must not turn every logged error into a crash of its caller.
                        Debug.LogWarning("[LogManager] Report handler failed: " + e.Message);
                    }
                }
            }
            if (!logNoEnable && DebugUpload && uploadURL.Length > 0)
            {
                SubmitLog(data, 3);
            }
        }
        finally
        {
            _busy = false;
        }
    }

    /// <summary>Post <paramref name="data"/> to the endpoint; on failure warn and post again while <paramref name="retryTime"/> is above 0.</summary>
    public void SubmitLog(Dictionary<string, string> data, int retryTime)
    {
        var net = NetworkManager.Instance;
        net.StartRoutine(Quiet(net.PostRoutine(uploadURL, data, null, (message, _) =>
        {
            Debug.LogWarning("[LogManager] Upload log failed: " + message);
            if (retryTime > 0)
            {
                SubmitLog(data, retryTime - 1);
            }
        })));
    }

    /// <summary>
    /// Hide what this client knows to be secret before a message leaves the device: every URL in the
    /// text in its log form (<see cref="LogUrl"/>: no user-info, secret-named query values hidden), then
    /// every known secret value (<see cref="LogSecrets"/>: the cipher key, passwords, user-info). Other
    /// words are left as they are.
    /// </summary>
    public static string Redact(string text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : LogSecrets.Mask(UrlPattern().Replace(text, m => LogUrl.Format(m.Value)));

    [GeneratedRegex("\\b[A-Za-z][A-Za-z0-9+.-]*://[^\\s\"'<>]+", RegexOptions.CultureInvariant, 100)]
    private static partial Regex UrlPattern();

    // Steps the upload routine itself (nested routines included) so that whatever it logs is known to be ours.
    private IEnumerator Quiet(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            var wasBusy = _busy;
            _busy = true;
            try
            {
                more = top.MoveNext();
            }
            finally
            {
                _busy = wasBusy;
            }
            if (!more)
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
            else
            {
                yield return top.Current;
            }
        }
    }

    /// <summary>
    /// The stack to report: when host code called from Lua logged the error, the Lua traceback (chunk
    /// names and lines) comes first, as a Lua error's own stack has it; a message that already carries
    /// a Lua traceback keeps its stack as it is.
    /// </summary>
    private static string WithLuaStack(string logString, string stackTrace)
    {
        if (logString.Contains(LuaTracebackHead, StringComparison.Ordinal) || stackTrace.Contains(LuaTracebackHead, StringComparison.Ordinal))
        {
            return stackTrace;
        }
        if (DoLua(LuaTracebackChunk) is not string traceback)
        {
            return stackTrace;
        }
        var frames = traceback.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l != LuaTracebackHead).ToList();
        // Only host frames ("[C]: in ?"): no Lua code is running, so there is nothing to add.
        if (!frames.Exists(f => !f.StartsWith("[C]", StringComparison.Ordinal)))
        {
            return stackTrace;
        }
        return LuaTracebackHead + "\n\t" + string.Join("\n\t", frames) + "\n" + stackTrace;
    }

    private static object? DataCache(string route, string path) =>
        DoLua(string.Format(CultureInfo.InvariantCulture, DataCacheChunk, route, path));

    private static object? DoLua(string chunk)
    {
        try
        {
            var runner = ChunkRunner ?? (c => LuaManager.Instance.luaEnv?.DoString(c, "chunk"));
            var results = runner(chunk);
            return results is { Length: > 0 } ? results[0] : null;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[LogManager] LuaManager SimpleDoString Exception: " + e);
            return null;
        }
    }

    private static short ToInt16(object? value)
    {
        try
        {
            return value == null ? (short)0 : Convert.ToInt16(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static int ToInt32(object? value)
    {
        try
        {
            return value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static void AddOnce<T>(List<T> hook, T method) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(method);
        if (hook.Exists(h => h.Method.Name == method.Method.Name))
        {
            return;
        }
        hook.Add(method);
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine;

namespace ZU;

/// <summary>
/// The user-report client: records the recent console messages, takes a small screenshot, creates reports
/// for the configured project and sends them as one multipart POST (format in docs/user-reports.md) through
/// <see cref="HttpClient"/>. Every completion is delivered by <see cref="UserReportingUpdater"/> on the main
/// thread. Its own failures are warnings, never errors, so a service that is down cannot feed more reports.
/// </summary>
public static class UserReportClient
{
    /// <summary>How many console messages a report's log holds.</summary>
    public const int MaxLogEntries = 40;

    private static readonly object Gate = new();
    private static readonly List<UserReportLogEntry> Log = new();
    private static readonly ConcurrentQueue<Action> Completions = new();
    private static readonly Dictionary<string, string> Metadata = new(StringComparer.Ordinal);
    private static readonly List<(CancellationTokenSource Cancel, double Deadline)> InFlight = new();
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    private static UserReportConfiguration? _configuration;
    private static bool _listening;
    private static byte[]? _screenshot;
    private static (int Width, int Height) _screenshotSize;

    /// <summary>Where the configuration comes from; by default "userReport" in the packaged "buildInfo.json".</summary>
    public static Func<UserReportConfiguration> ConfigurationSource { get; set; } = UserReportConfiguration.Default;

    /// <summary>An endpoint that replaces the configured URL for this run (the Player's --user-report-url); null keeps it.</summary>
    public static string? UrlOverride { get; set; }

    /// <summary>The configuration in force (read on first use after <see cref="Configure"/>).</summary>
    public static UserReportConfiguration Configuration
    {
        get
        {
            var c = _configuration ??= ConfigurationSource();
            if (!string.IsNullOrEmpty(UrlOverride))
            {
                c.Url = UrlOverride;
                if (c.ProjectId.Length == 0)
                {
                    c.ProjectId = "dev";
                }
            }
            return c;
        }
    }

    /// <summary>Sends started and not yet delivered.</summary>
    public static int SendsInFlight
    {
        get
        {
            lock (Gate)
            {
                return InFlight.Count;
            }
        }
    }

    /// <summary>Start recording console messages; the configuration is read when first needed.</summary>
    public static void Configure()
    {
        _configuration = null;
        if (!_listening)
        {
            _listening = true;
            Engine.Debug.MessageReceived += Record;
        }
    }

    /// <summary>The recorded messages, oldest first (at most <see cref="MaxLogEntries"/> + 1).</summary>
    public static IReadOnlyList<UserReportLogEntry> RecentLog
    {
        get
        {
            lock (Gate)
            {
                return Log.ToArray();
            }
        }
    }

    /// <summary>Keep one device metadata value for every later report.</summary>
    public static void SetDeviceMetadata(string key, string value)
    {
        lock (Gate)
        {
            Metadata[key] = value;
        }
    }

    /// <summary>
    /// Take a screenshot of the cameras now, scaled down to fit <paramref name="maxWidth"/> x <paramref name="maxHeight"/>,
    /// for the next report created. Without a screen to photograph the next report has none.
    /// </summary>
    public static void TakeScreenshot(int maxWidth, int maxHeight)
    {
        _screenshot = null;
        var mgr = ScreenShotMgr.Instance;
        var shot = mgr.CameraShot(null, 0);
        if (shot == null)
        {
            return;
        }
        Texture2D? full = null;
        Texture2D? small = null;
        try
        {
            full = ScreenShotMgr.ReadShot(shot);
            small = TextureScale.BoxDownscale(full, maxWidth, maxHeight);
            _screenshot = small.EncodeToJPG();
            _screenshotSize = (small.width, small.height);
        }
        finally
        {
            if (full != null) { EngineObject.DestroyImmediate(full); }
            if (small != null) { EngineObject.DestroyImmediate(small); }
            mgr.ReleaseShot(shot);
        }
    }

    /// <summary>Create a report (with the last screenshot and the device metadata); <paramref name="callback"/> gets it on a later updater run.</summary>
    public static void CreateUserReport(Action<UserReport> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var report = new UserReport { ProjectIdentifier = Configuration.IsConfigured ? Configuration.ProjectId : "" };
        if (_screenshot != null)
        {
            report.Screenshot = _screenshot;
            report.ScreenshotSize = _screenshotSize;
            _screenshot = null;
        }
        lock (Gate)
        {
            foreach (var (k, v) in Metadata)
            {
                report.DeviceMetadata[k] = v;
            }
        }
        Completions.Enqueue(() => callback(report));
    }

    /// <summary>
    /// Send <paramref name="report"/>; <paramref name="callback"/> gets (success, report) on a later updater run, whatever
    /// happened. A send that outlasts the configured time-out (on the engine's real-time clock) is cancelled.
    /// </summary>
    public static void SendUserReport(UserReport report, Action<float>? progress, Action<bool, UserReport> callback)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(callback);
        var config = Configuration;
        if (!config.IsConfigured || report.ProjectIdentifier.Length == 0)
        {
            Engine.Debug.LogWarning("[UserReportClient] No user-report service is configured (\"userReport\" with \"url\" and \"projectId\" in buildInfo.json); the report is not sent.");
            Completions.Enqueue(() => callback(false, report));
            return;
        }
        var cancel = new CancellationTokenSource();
        var entry = (cancel, Time.realtimeSinceStartupAsDouble + config.TimeoutSeconds);
        lock (Gate)
        {
            InFlight.Add(entry);
        }
        var url = config.Url;
        var content = Encode(report);
        _ = Task.Run(async () =>
        {
            var ok = false;
            try
            {
                using var response = await Http.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
                ok = response.IsSuccessStatusCode;
                if (!ok)
                {
                    Engine.Debug.LogWarning($"[UserReportClient] The user-report service at {Base.LogUrl.Format(url)} answered {(int)response.StatusCode} {response.ReasonPhrase}; the report is dropped.");
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                var why = cancel.IsCancellationRequested ? "it did not answer in time" : e.Message;
                Engine.Debug.LogWarning($"[UserReportClient] The report could not be sent to {Base.LogUrl.Format(url)}: {why}; it is dropped.");
            }
            finally
            {
                content.Dispose();
                lock (Gate)
                {
                    InFlight.Remove(entry);
                }
                cancel.Dispose();
                Completions.Enqueue(() => callback(ok, report));
            }
        });
        progress?.Invoke(0f);
    }

    /// <summary>Deliver the completions that arrived and cancel sends past their time-out. The updater calls this on the main thread.</summary>
    internal static void Step()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        lock (Gate)
        {
            foreach (var (cancel, deadline) in InFlight)
            {
                if (now >= deadline && !cancel.IsCancellationRequested)
                {
                    cancel.Cancel();
                }
            }
        }
        while (Completions.TryDequeue(out var completion))
        {
            try
            {
                completion();
            }
            catch (Exception e)
            {
                Engine.Debug.LogWarning("[UserReportClient] A report callback failed: " + e.Message);
            }
        }
    }

    /// <summary>The multipart body: a "report" JSON part, then the screenshot and each attachment as file parts.</summary>
    internal static MultipartFormDataContent Encode(UserReport report)
    {
        var json = new StringBuilder();
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("projectId", report.ProjectIdentifier);
                w.WriteString("createdAt", report.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
                Pairs(w, "dimensions", report.Dimensions);
                Pairs(w, "fields", report.Fields);
                w.WriteStartObject("deviceMetadata");
                foreach (var (k, v) in report.DeviceMetadata.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteString(k, v);
                }
                w.WriteEndObject();
                if (report.Screenshot != null)
                {
                    w.WriteStartObject("screenshot");
                    w.WriteNumber("width", report.ScreenshotSize.Width);
                    w.WriteNumber("height", report.ScreenshotSize.Height);
                    w.WriteEndObject();
                }
                w.WriteStartArray("attachments");
                foreach (var a in report.Attachments)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    w.WriteString("fileName", a.FileName);
                    w.WriteString("contentType", a.ContentType);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            json.Append(Encoding.UTF8.GetString(buffer.ToArray()));
        }
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(json.ToString(), Encoding.UTF8, "application/json"), "report");
        if (report.Screenshot != null)
        {
            form.Add(File(report.Screenshot, "image/jpeg"), "screenshot", "screenshot.jpg");
        }
        foreach (var a in report.Attachments)
        {
            form.Add(File(a.Data, a.ContentType), "attachment", a.FileName);
        }
        return form;
    }

    private static ByteArrayContent File(byte[] data, string contentType)
    {
        var part = new ByteArrayContent(data);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return part;
    }

    private static void Pairs(Utf8JsonWriter w, string name, List<KeyValuePair<string, string>> pairs)
    {
        w.WriteStartArray(name);
        foreach (var (k, v) in pairs)
        {
            w.WriteStartObject();
            w.WriteString("name", k);
            w.WriteString("value", v);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Record(string text, string stackTrace, LogType type)
    {
        lock (Gate)
        {
            if (Log.Count > MaxLogEntries)
            {
                Log.RemoveAt(0);
            }
            Log.Add(new UserReportLogEntry(text, type, stackTrace));
        }
    }

    /// <summary>Stop recording, forget everything and cancel what is in flight (tests).</summary>
    internal static void ResetForTests()
    {
        if (_listening)
        {
            _listening = false;
            Engine.Debug.MessageReceived -= Record;
        }
        lock (Gate)
        {
            Log.Clear();
            Metadata.Clear();
            foreach (var (cancel, _) in InFlight)
            {
                cancel.Cancel();
            }
            InFlight.Clear();
        }
        Completions.Clear();
        _configuration = null;
        _screenshot = null;
        ConfigurationSource = UserReportConfiguration.Default;
        UrlOverride = null;
    }
}

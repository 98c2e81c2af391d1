using System.Diagnostics;

namespace Engine.Networking;

/// <summary>
/// The engine's web request: GET, HEAD, form POST and bundle GET over HTTP(S), and GET/HEAD of local files
/// (file: URLs and absolute paths) through the same road.
/// </summary>
/// <remarks>
/// The transfer runs on a worker thread (HttpClient, or a file read). Everything the caller sees — status, headers,
/// bytes received, completion — changes only in <see cref="Step"/>, which its owner calls on the main thread once
/// per frame or in a loop when it drives the request by hand. Requests sent on the main thread of a running loop
/// are also stepped by the loop itself (its "WebRequests" phase, before the scenes and updates), so code that only
/// polls <see cref="IsDone"/> from an update sees it change; a frame routine can also yield the request and resume
/// once it is done. A frame never sees a half-updated request, and tests decide exactly when the request observes
/// the network. <see cref="Timeout"/> is measured with <see cref="Clock"/> (the loop's clock unless set).
/// </remarks>
public sealed partial class WebRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>The GET method.</summary>
    public const string MethodGet = "GET";

    /// <summary>The HEAD method.</summary>
    public const string MethodHead = "HEAD";

    /// <summary>The POST method.</summary>
    public const string MethodPost = "POST";

    private const int BlockSize = 128 * 1024;
    // Requests the loop steps each frame; main thread only.
    private static readonly List<WebRequest> Stepped = [];
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(null, null));

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private byte[]? _body;
    private string? _bodyType;
    private CancellationTokenSource? _cancel;
    private Task? _worker;
    private double _sentAt;
    private long _seenActivity;
    private bool _disposed;

    // Written by the worker under _gate; copied to the public state by Step.
    private long _wBytes;
    private long _wCode;
    private long _wContentLength = -1;
    private Dictionary<string, string>? _wHeaders;
    private bool _wDone;
    private WebRequestResult _wResult;
    private string? _wError;
    private long _activity;
    private bool _abandoned;

    /// <summary>A request of <paramref name="method"/> for <paramref name="url"/> storing the body in <paramref name="downloadHandler"/>.</summary>
    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
        DownloadHandler = downloadHandler;
    }

    /// <summary>A GET whose body is kept in memory (text or bytes).</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A HEAD: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A POST of <paramref name="form"/>'s fields, form-encoded; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, MethodPost, new DownloadHandlerBuffer());
        request.SetBody(form.Encode(), "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>A GET whose body is kept as bundle bytes (<see cref="DownloadHandlerBundle"/>).</summary>
    public static WebRequest GetBundle(string url) => new(url, MethodGet, new DownloadHandlerBundle());

    /// <summary>A GET that writes the body to the file at <paramref name="path"/>.</summary>
    public static WebRequest GetFile(string url, string path) => new(url, MethodGet, new DownloadHandlerFile(path));

    /// <summary>The URL: http(s), file:, or an absolute path. Changeable until sent.</summary>
    public string Url { get; set; }

    /// <summary>The HTTP method.</summary>
    public string Method { get; }

    /// <summary>Where the body goes; null discards it (bytes are still counted).</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>
    /// Decides on server certificates. Null or a plain <see cref="Networking.CertificateHandler"/> keeps the platform's
    /// standard validation; nothing here ever accepts a certificate that validation refused unless a subclass says so.
    /// </summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Total seconds the request may take before it fails with "Request timeout"; 0 means no limit.</summary>
    public double Timeout { get; set; }

    /// <summary>The clock of <see cref="Timeout"/>; null reads the loop's real-time clock (<see cref="Time.realtimeSinceStartupAsDouble"/>).</summary>
    public IClock? Clock { get; set; }

    /// <summary>For frame routines: keep waiting while the request runs (each check steps it).</summary>
    public override bool keepWaiting => !Step();

    /// <summary>True once sent.</summary>
    public bool IsSent { get; private set; }

    /// <summary>True once the request ended (success, error, time-out or abort).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The error text (see <see cref="WebRequestError"/>), or null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, once the response headers arrived (200 for a local file that was read); 0 before.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The announced body length, or -1 when unknown.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Fraction of the announced body received (0 when the length is unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, DownloadedBytes / (double)ContentLength) : 0f;

    /// <summary>Raised on the main thread, inside <see cref="Step"/> or <see cref="Abort"/>, once the request ended.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Set a request header (replacing an earlier value of the same name). Only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>Set the body that is sent with the request. Only before sending.</summary>
    public void SetBody(byte[] body, string contentType)
    {
        ThrowIfSent();
        _body = body;
        _bodyType = contentType;
    }

    /// <summary>A response header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders != null && ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The response headers (content headers included), or null before they arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>Start the transfer on a worker thread. Returns this request.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        IsSent = true;
        _sentAt = Now();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _worker = Task.Run(() => RunAsync(token), CancellationToken.None);
        if (GameLoop.Current is { IsStopped: false } && MainThread.IsMainThread)
        {
            Stepped.Add(this);
        }
        return this;
    }

    /// <summary>The loop's phase: step every request sent on the main thread and drop the finished ones.</summary>
    internal static void StepAll()
    {
        // Completion callbacks may send new requests; they join at the end and wait for the next frame.
        var count = Stepped.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                Stepped[i].Step();
            }
            catch (Exception e)
            {
                // A failing completion handler must not keep the other requests from being stepped.
                Debug.LogException(e);
            }
        }
        Stepped.RemoveAll(static r => r.IsDone);
    }

    /// <summary>A new loop starts with no requests of an earlier one.</summary>
    internal static void ResetForLoop() => Stepped.Clear();

    /// <summary>
    /// Observe the worker's progress: publish status, headers, bytes received and completion, and apply the time-out.
    /// Call on the main thread; answers <see cref="IsDone"/>.
    /// </summary>
    public bool Step()
    {
        if (!IsSent || IsDone)
        {
            return IsDone;
        }
        bool done;
        lock (_gate)
        {
            _seenActivity = _activity;
            DownloadedBytes = _wBytes;
            ResponseCode = _wCode;
            ContentLength = _wContentLength;
            ResponseHeaders ??= _wHeaders;
            done = _wDone;
            if (done)
            {
                Result = _wResult;
                Error = _wError;
            }
        }
        if (done)
        {
            IsDone = true;
            Completed?.Invoke(this);
        }
        else if (Timeout > 0 && Now() - _sentAt >= Timeout)
        {
            End(WebRequestError.Timeout);
        }
        return IsDone;
    }

    /// <summary>
    /// Block until the worker has something new to show (<see cref="Step"/> would change the state) or <paramref name="max"/> passed.
    /// For callers that drive a request by hand and would otherwise spin; answers whether there is news.
    /// </summary>
    public bool WaitForActivity(TimeSpan max)
    {
        if (!IsSent || IsDone)
        {
            return true;
        }
        var deadline = Stopwatch.GetTimestamp() + (long)(max.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_activity == _seenActivity)
            {
                var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue)))
                {
                    return _activity != _seenActivity;
                }
            }
            return true;
        }
    }

    /// <summary>Stop the transfer; the request ends at once with "Request aborted". Nothing happens when it already ended.</summary>
    public void Abort()
    {
        if (!IsDone)
        {
            End(WebRequestError.Aborted);
        }
    }

    /// <summary>Abort if running and release the download handler (after the worker let go of it).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (IsSent && !IsDone)
        {
            End(WebRequestError.Aborted);
        }
        var handler = DownloadHandler;
        if (_worker is { IsCompleted: false } worker)
        {
            worker.ContinueWith(_ => handler?.Dispose(), TaskScheduler.Default);
        }
        else
        {
            handler?.Dispose();
        }
        _cancel?.Dispose();
    }

    /// <inheritdoc />
    public override string ToString() => Method + " " + Url;

    private double Now() => Clock?.Now ?? Time.realtimeSinceStartupAsDouble;

    private void End(string error)
    {
        lock (_gate)
        {
            _abandoned = true;
        }
        if (!IsSent)
        {
            IsSent = true;
        }
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        IsDone = true;
        Result = WebRequestResult.ConnectionError;
        Error = error;
        Completed?.Invoke(this);
    }

    private void ThrowIfSent()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
    }
}

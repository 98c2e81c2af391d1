using System.Net;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// The second HTTP path: transfers as asynchronous tasks on pooled HTTP clients. A download's body is
/// read on a worker in blocks of up to 64 KiB (to a callback or a file) while a watchdog on the main thread
/// cancels a transfer that stops making progress. Results and callbacks reach the caller on the main
/// thread. Objects are pooled: <see cref="Get"/> takes one, <see cref="Dispose"/> gives it back.
/// </summary>
public sealed partial class HttpClientAsync : IDisposable
{
    // A read takes what has arrived, up to this; large enough that a big body is not read in thousands of
    // small pieces, small enough to stay out of the large-object heap. One buffer per pooled object.
    private const int BlockSize = 64 * 1024;
    private static readonly List<HttpClientAsync> Pool = new();

    public string url = "";
    public HttpClient client;
    public string? error;
    public bool isHttpError;
    public bool isOver;
    public long FileSize;
    public int Reconnect = 3;
    public int FullTimeout = 60;
    public int retryMsDelay = 200;
    public bool writeWhenOver;
    public int stat;
    public DateTime st = DateTime.Now;
    public Task? Task;
    public CancellationTokenSource? Source;
    public string Content = "";
    public Action? OnTimeoutCancelEvent;
    public bool timeoutError;

    // Made by the first streamed attempt: requests and size queries never need it.
    private byte[]? _buffer;
    private long _readSize;
    private bool _dropped;
    private ScheduledWork? _watchdog;
    private TaskCompletionSource? _givenUp;

    private HttpClientAsync()
    {
        client = NewClient();
    }

    /// <summary>
    /// How long to wait for the response headers of a streamed attempt or for the whole response of a
    /// request. Kept here rather than on the client, whose own time-out is fixed after its first request.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Bytes received by the current download; written by the reading worker.</summary>
    public long ReadSize
    {
        get => Volatile.Read(ref _readSize);
        set => Volatile.Write(ref _readSize, value);
    }

    public bool isNetworkError => isHttpError;
    public bool isDone => isOver || isHttpError;
    public float downloadProgress => FileSize > 0 ? (float)ReadSize / FileSize : 0f;

    /// <summary>Idle objects in the pool (for diagnostics and tests).</summary>
    internal static int PoolCount => Pool.Count;

    public static Task Request(string url, Action? onFinish = null, int timeout = 30, int retryMsDelay = 200) =>
        Get(url, timeout, retryMsDelay).Request(onFinish);

    public static Task DownloadFile(string url, string path, int fileSize, Action? onFinish = null, Action<string>? onError = null,
        Action<int, int>? onProgress = null, int timeout = 30, int retryMsDelay = 200) =>
        Get(url, timeout, retryMsDelay).DownloadFile(path, fileSize, onFinish, onError, onProgress);

    /// <summary>Prepare a fresh attempt: a new client with the old (or given) time-out; a new URL when given.</summary>
    public void ReqReSet(string? newUrl = null, int seconds = -1)
    {
        try
        {
            client.CancelPendingRequests();
        }
        catch (Exception e)
        {
            Debug.LogWarning(string.Format("Try CancelPendingRequests By ReqReSet : {0}", e.Message));
        }
        client.Dispose();
        Source?.Dispose();
        Source = null;
        client = NewClient();
        if (seconds > 0)
        {
            Timeout = TimeSpan.FromSeconds(seconds);
        }
        else if (seconds == 0)
        {
            Timeout = TimeSpan.FromSeconds(100);
        }
        if (newUrl != null)
        {
            url = newUrl;
        }
    }

    public void SetReconnect(int num) => Reconnect = num;

    public override string ToString() =>
        string.Format("(s:{0},p:{1},st:{2}, {3},{4})", Utilities.GetFileSize((int)Math.Min(FileSize, int.MaxValue)),
            FileSize > 0 ? downloadProgress.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "-1",
            stat, FormatElapsed(), Reconnect);

    private string FormatElapsed() => Utilities.FormatTime(DateTime.Now - st);

    private static string StatusName(HttpStatusCode code) => code.ToString();

    private static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) }, true)
        {
            // Only Request keeps a whole body (as text: version lists); a padded answer is cut off.
            MaxResponseContentBufferSize = VersionList.MaxBytes,
            // Operations apply their own time-outs (see Timeout); the client must not cut a long body.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
}

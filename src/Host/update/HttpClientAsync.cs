using System.Net;
using System.Net.Http.Headers;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// The second HTTP path: transfers as asynchronous tasks on pooled HTTP clients. A download's body is
/// read on a worker in 1,024-byte blocks (to a callback or a file) while a watchdog on the main thread
/// cancels a transfer that stops making progress. Results and callbacks reach the caller on the main
/// thread. Objects are pooled: <see cref="Get"/> takes one, <see cref="Dispose"/> gives it back.
/// </summary>
public sealed class HttpClientAsync : IDisposable
{
    private const int BlockSize = 1024;
    private static readonly List<HttpClientAsync> Pool = new();

    public string url = "";
    public HttpClient client;
    public string? error;
    public bool isHttpError;
    public bool isOver;
    public int FileSize;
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

    private readonly byte[] _buffer = new byte[BlockSize];
    private int _readSize;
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
    public int ReadSize
    {
        get => Volatile.Read(ref _readSize);
        set => Volatile.Write(ref _readSize, value);
    }

    public bool isNetworkError => isHttpError;
    public bool isDone => isOver || isHttpError;
    public float downloadProgress => FileSize > 0 ? (float)ReadSize / FileSize : 0f;

    /// <summary>Idle objects in the pool (for diagnostics and tests).</summary>
    public static int PoolCount => Pool.Count;

    /// <summary>Take an idle object (or make one) and prepare it for <paramref name="url"/>.</summary>
    public static HttpClientAsync Get(string url, int timeout = 30, int retryMsDelay = 200)
    {
        HttpClientAsync req;
        if (Pool.Count > 0)
        {
            req = Pool[0];
            Pool.RemoveAt(0);
        }
        else
        {
            req = new HttpClientAsync();
        }
        req.url = url;
        if (timeout > 0)
        {
            req.Timeout = TimeSpan.FromSeconds(timeout);
        }
        req.retryMsDelay = retryMsDelay;
        req.writeWhenOver = false;
        req.isHttpError = false;
        req.isOver = false;
        req.ReadSize = 0;
        req.Reconnect = 3;
        req.FullTimeout = 60;
        req.error = null;
        req.timeoutError = false;
        req.OnTimeoutCancelEvent = null;
        return req;
    }

    public static Task Request(string url, Action? onFinish = null, int timeout = 30, int retryMsDelay = 200) =>
        Get(url, timeout, retryMsDelay).Request(onFinish);

    public static Task DownloadFile(string url, string path, int fileSize, Action? onFinish = null, Action<string>? onError = null,
        Action<int, int>? onProgress = null, int timeout = 30, int retryMsDelay = 200) =>
        Get(url, timeout, retryMsDelay).DownloadFile(path, fileSize, onFinish, onError, onProgress);

    /// <summary>Release every pooled client and empty the pool.</summary>
    public static void Free()
    {
        foreach (var req in Pool)
        {
            req.client.Dispose();
        }
        Pool.Clear();
    }

    /// <summary>GET the URL and keep the body text in <see cref="Content"/>; retried on failures without a response.</summary>
    public async Task Request(Action? onFinish = null)
    {
        while (true)
        {
            stat = 0;
            isHttpError = false;
            isOver = false;
            Content = "";
            st = DateTime.Now;
            try
            {
                using var timeout = new CancellationTokenSource(Timeout);
                using var response = await client.GetAsync(url, timeout.Token).OnMain();
                stat = 1;
                if ((int)response.StatusCode >= 400)
                {
                    isHttpError = true;
                    error = StatusName(response.StatusCode);
                }
                else
                {
                    Content = await response.Content.ReadAsStringAsync(timeout.Token).OnMain();
                    stat = 2;
                    isOver = true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                var text = string.Format("[HttpClient]  Request  Error: {0} , {1} \n{2}", stat, LogUrl.Format(url), e);
                if (Reconnect > 0)
                {
                    Debug.LogWarning(text);
                    Reconnect--;
                    await RealtimeDelay.Wait(retryMsDelay / 1000.0).OnMain();
                    continue;
                }
                Debug.LogError(text);
                error = e.Message;
                isHttpError = true;
            }
            break;
        }
        onFinish?.Invoke();
        Dispose();
    }

    /// <summary>A frame routine: start <see cref="Request(Action)"/> and wait frame by frame until it is done.</summary>
    public System.Collections.IEnumerator SendRequest()
    {
        _ = Request(null);
        while (!isDone)
        {
            yield return null;
        }
    }

    /// <summary>Learn the body size from the response headers; <paramref name="onFinish"/>(size) or <paramref name="onError"/>(text).</summary>
    public async Task GetFileSize(Action<int>? onFinish, Action<string>? onError = null)
    {
        while (true)
        {
            try
            {
                using var timeout = new CancellationTokenSource(Timeout);
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).OnMain();
                if ((int)response.StatusCode >= 400)
                {
                    isHttpError = true;
                    error = "HttpStatusCode:" + StatusName(response.StatusCode);
                    onError?.Invoke(error);
                    break;
                }
                var length = response.Content.Headers.ContentLength
                    ?? throw new HttpRequestException("The response has no Content-Length.");
                isOver = true;
                onFinish?.Invoke((int)length);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                var text = string.Format("[HttpClient]  GetFileSize  Error: {0} \n{1}", LogUrl.Format(url), e);
                if (Reconnect > 0)
                {
                    Debug.LogWarning(text);
                    Reconnect--;
                    await RealtimeDelay.Wait(retryMsDelay / 1000.0).OnMain();
                    continue;
                }
                error = e.Message;
                isHttpError = true;
                Debug.LogError(text);
                onError?.Invoke(error);
            }
            break;
        }
        Dispose();
    }

    /// <summary>
    /// Download to <paramref name="path"/> with up to <see cref="Reconnect"/> attempts, checking the
    /// length against <see cref="FileSize"/>; then <paramref name="onFinish"/> or <paramref name="onError"/>.
    /// </summary>
    public async Task DownloadFile(string path, int fileSize, Action? onFinish = null, Action<string>? onError = null, Action<int, int>? onProgress = null)
    {
        var progress = onProgress == null ? null : new ProgressRelay(this, onProgress);
        while (Reconnect > 0)
        {
            FileStream? file = null;
            void Consume(byte[] buffer, int count)
            {
                file ??= new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
                file.Write(buffer, 0, count);
                progress?.Raise();
            }
            await DownloadFile(path, fileSize, Consume, null, null, true).OnMain();
            long length = 0;
            if (file != null)
            {
                file.Flush();
                length = file.Length;
                file.Dispose();
            }
            else if (File.Exists(path))
            {
                length = new FileInfo(path).Length;
            }
            if (string.IsNullOrEmpty(error) && length != FileSize)
            {
                error = string.Format("[HttpClient]  DownloadFile  File is not Completed: {0} , {1} \n{2}", length, FileSize, path);
            }
            if (string.IsNullOrEmpty(error))
            {
                break;
            }
            Debug.LogWarning(error);
            Reconnect--;
            if (Reconnect >= 1)
            {
                await RealtimeDelay.Wait(retryMsDelay / 1000.0).OnMain();
                ReqReSet(null, -1);
            }
        }
        if (string.IsNullOrEmpty(error))
        {
            onFinish?.Invoke();
        }
        else
        {
            onError?.Invoke(error!);
        }
        Dispose();
    }

    /// <summary>
    /// One streamed attempt: every block goes to <paramref name="onReadData"/> on the reading worker
    /// (the final zero-length read too). The caller owns retries.
    /// </summary>
    public async Task DownloadFile(string path, int fileSize, Action<byte[], int> onReadData, Action? onFinish = null, Action<string>? onError = null, bool cleanFlag = true)
    {
        isHttpError = false;
        isOver = false;
        ReadSize = 0;
        stat = 0;
        error = null;
        FileSize = fileSize;
        st = DateTime.Now;
        Source = new CancellationTokenSource();
        var token = Source.Token;
        var transfer = RunAttempt(path, onReadData, cleanFlag, token);
        Task = transfer;
        // The watchdog's second window gives up on a transfer that even cancelling did not end.
        _givenUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartWatchdog(FullTimeout);
        try
        {
            var first = await Task.WhenAny(transfer, _givenUp.Task).OnMain();
            if (first == transfer)
            {
                await transfer;
            }
            isOver = !isHttpError;
        }
        catch (Exception e)
        {
            isHttpError = true;
            error = string.Format("[HttpClient]  DownloadFile  Error: {0} , {1} \n{2} \n{3}", stat, FormatElapsed(), LogUrl.Format(url), e.Message);
        }
        finally
        {
            StopWatchdog();
            Task = null;
        }
        if (isOver)
        {
            onFinish?.Invoke();
        }
        else
        {
            error ??= string.Format("[HttpClient]  DownloadFile  Error: {0} , {1} \n{2} \n{3}", stat, FormatElapsed(), LogUrl.Format(url), "cancelled");
            onError?.Invoke(error);
        }
    }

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

    /// <summary>The watchdog's cancel: the first marks the time-out, a second marks the transfer failed.</summary>
    public void TimeoutCancel()
    {
        OnTimeoutCancelEvent?.Invoke();
        if (timeoutError)
        {
            isHttpError = true;
        }
        timeoutError = true;
        try
        {
            Source?.Cancel();
            client.CancelPendingRequests();
        }
        catch (ObjectDisposedException)
        {
            // Already released: nothing is pending.
        }
    }

    /// <summary>Cancel and drop the object: it never returns to the pool.</summary>
    public void Abort()
    {
        try
        {
            Source?.Cancel();
            client.CancelPendingRequests();
        }
        catch (Exception e)
        {
            Debug.LogWarning(string.Format("Try CancelPendingRequests By Abort : {0}", e.Message));
        }
        client.Dispose();
        Source?.Dispose();
        Source = null;
        _dropped = true;
        Pool.Remove(this);
    }

    /// <summary>Give the object back: to the front of the pool, or dropped after a watchdog cancel.</summary>
    public void Dispose()
    {
        Source?.Dispose();
        Source = null;
        if (_dropped || Pool.Contains(this))
        {
            return;
        }
        if (timeoutError)
        {
            client.Dispose();
            _dropped = true;
            return;
        }
        Pool.Insert(0, this);
    }

    public override string ToString() =>
        string.Format("(s:{0},p:{1},st:{2}, {3},{4})", Utilities.GetFileSize(FileSize),
            FileSize > 0 ? downloadProgress.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "-1",
            stat, FormatElapsed(), Reconnect);

    private async Task RunAttempt(string path, Action<byte[], int> onReadData, bool cleanFlag, CancellationToken token)
    {
        HttpResponseMessage response;
        using (var headers = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            headers.CancelAfter(Timeout);
            response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
        }
        using var _ = response;
        stat = 1;
        if (response == null)
        {
            Fail("RespHeader is null.");
            return;
        }
        if ((int)response.StatusCode >= 400)
        {
            Fail("HttpStatusCode:" + StatusName(response.StatusCode));
            return;
        }
        if (response.Content.Headers.ContentLength is > 0 and var announced)
        {
            FileSize = (int)announced;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        stat = 2;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        if (cleanFlag && File.Exists(path))
        {
            File.Delete(path);
        }
        stat = 3;
        if (writeWhenOver)
        {
            using var whole = new MemoryStream(Math.Max(FileSize, 0));
            await stream.CopyToAsync(whole, token).ConfigureAwait(false);
            ReadSize = (int)whole.Length;
            await File.WriteAllBytesAsync(path, whole.ToArray(), token).ConfigureAwait(false);
        }
        else
        {
            int n;
            do
            {
                n = await stream.ReadAsync(_buffer.AsMemory(0, BlockSize), token).ConfigureAwait(false);
                ReadSize += n;
                onReadData(_buffer, n);
            }
            while (n > 0);
        }
        stat = 4;
    }

    private void Fail(string text)
    {
        isHttpError = true;
        error = text;
    }

    // Polled every frame on the main thread, on the real-time clock, every 100 ms.
    private void StartWatchdog(int seconds)
    {
        StopWatchdog();
        var lastSize = ReadSize;
        var lastTime = Time.realtimeSinceStartupAsDouble;
        var lastPoll = lastTime;
        _watchdog = MainThread.EveryFrame(() =>
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (Task == null || isOver || isHttpError)
            {
                StopWatchdog();
                return;
            }
            if (now - lastPoll < 0.1)
            {
                return;
            }
            lastPoll = now;
            if (now - lastTime > seconds)
            {
                lastTime = now;
                if (ReadSize == lastSize)
                {
                    Debug.LogWarning(string.Format("[CheckTimeout] .. {0} , {1} , {2}", url, timeoutError, isHttpError));
                    if (timeoutError)
                    {
                        isHttpError = true;
                        _givenUp?.TrySetResult();
                        StopWatchdog();
                        return;
                    }
                    TimeoutCancel();
                }
                lastSize = ReadSize;
            }
        });
    }

    private void StopWatchdog()
    {
        _watchdog?.Cancel();
        _watchdog = null;
    }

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

    // Progress from the reading worker reaches the caller on the main thread, at most one report queued at a time.
    private sealed class ProgressRelay(HttpClientAsync owner, Action<int, int> onProgress)
    {
        private int _queued;

        public void Raise()
        {
            if (Interlocked.Exchange(ref _queued, 1) == 0)
            {
                MainThread.Context.Post(static s => ((ProgressRelay)s!).Deliver(), this);
            }
        }

        private void Deliver()
        {
            Volatile.Write(ref _queued, 0);
            onProgress(owner.ReadSize, owner.FileSize);
        }
    }
}

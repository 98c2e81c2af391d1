using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Base;
using Engine;
using Engine.Networking;

namespace ZU;

/// <summary>
/// One HTTP request with retries on the engine's web request: each attempt is watched frame by frame and aborted
/// when it makes no progress for <c>_timeout</c> seconds (inactivity, not total time, so a slow steady download
/// is never cut off); a failed attempt is retried while attempts are left, with an optional pause and a growing
/// time-out. The successful response is kept for reading as text, bytes or an asset bundle. Main thread only.
/// </summary>
public class RetryableRequest : IDisposable
{
    /// <summary>The failure text after an abort.</summary>
    public const string AbortError = "abort";

    /// <summary>The failure text after the last attempt timed out.</summary>
    public const string TimeoutError = "timeout";

    private const string RetryLogCategory = "RetryReq";

    /// <summary>The request URL.</summary>
    // Lua contract: the game's scripts use these underscore names; keep the spelling.
    public string _url;

    /// <summary>Attempts left; counts down on each failed attempt.</summary>
    public int _retryTimes;

    /// <summary>Inactivity time-out of one attempt, in seconds.</summary>
    public float _timeout;

    /// <summary>Pause between a failed attempt and the next, in seconds; 0 means none.</summary>
    public float _retryInterval;

    /// <summary>Added to <see cref="_timeout"/> after every failed attempt.</summary>
    public float _retryAddTimeout;

    /// <summary>Makes the engine web request of each attempt.</summary>
    public RequestFactory? _factory;

    /// <summary>The attempt in flight, or null.</summary>
    public WebRequest? req;

    /// <summary>The successful attempt, kept until <see cref="Dispose"/>.</summary>
    public WebRequest? _doneReq;

    /// <summary>The failure text after the last attempt failed ("timeout", "abort" or the engine's error text), or null.</summary>
    public string? error;

    /// <summary>The body size the server announced (Content-Length), or 0 when unknown.</summary>
    public long FileSize;

    /// <summary>
    /// Most body bytes an attempt may receive; 0 means no limit. A larger body (announced or arriving)
    /// is cut off at once and fails the attempt, so a wrong answer never fills memory.
    /// </summary>
    internal long MaxBodySize;

    /// <summary>HTTP status of the last finished attempt.</summary>
    public long responseCode;

    /// <summary>The task set by <see cref="StartAsync"/>, or null.</summary>
    public Task? task;

    /// <summary>The shared wait yielded once per frame while an attempt is in flight.</summary>
    public static readonly WaitForEndOfFrame waitEndFrame = new();

    private bool _aborted;
    private bool _started;
    private AssetBundle? _bundle;

    /// <summary>A request for <paramref name="url"/> made by <paramref name="factory"/>, not yet started.</summary>
    public RetryableRequest(string url, int retryTimes, float timeout, RequestFactory factory, float retryInterval = 0, float retryAddTimeout = 0)
    {
        _url = url;
        _retryTimes = retryTimes;
        _timeout = timeout;
        _factory = factory;
        _retryInterval = retryInterval;
        _retryAddTimeout = retryAddTimeout;
    }

    /// <summary>The clock of the time-outs and pauses; null reads the loop's real time since start-up.</summary>
    public IClock? Clock { get; set; }

    /// <summary>A GET with the certificate check <see cref="WebRequestCert"/>.</summary>
    public static RetryableRequest Get(string url, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0) =>
        new(url, retryTimes, timeout, u => WithCert(WebRequest.Get(u)), retryInterval, retryAddTimeout);

    /// <summary>A HEAD whose Content-Length becomes <see cref="FileSize"/>, with <see cref="WebRequestCert"/>.</summary>
    public static RetryableRequest GetFileSize(string url, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0) =>
        new(url, retryTimes, timeout, u => WithCert(WebRequest.Head(u)), retryInterval, retryAddTimeout);

    /// <summary>A bundle GET (the platform's certificate validation applies; no extra handler is attached).</summary>
    public static RetryableRequest AssetBundle(string url, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0) =>
        new(url, retryTimes, timeout, WebRequest.GetBundle, retryInterval, retryAddTimeout);

    /// <summary>A form POST of <paramref name="form"/>'s fields, with <see cref="WebRequestCert"/>.</summary>
    public static RetryableRequest Post(string url, WebForm form, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0) =>
        new(url, retryTimes, timeout, u => WithCert(WebRequest.Post(u, form)), retryInterval, retryAddTimeout);

    /// <summary>True when an attempt succeeded.</summary>
    public bool isDone => _doneReq != null;

    /// <summary>True when <see cref="error"/> is not empty.</summary>
    public bool isHttpError => !string.IsNullOrEmpty(error);

    /// <summary>Bytes received so far by the attempt in flight; 0 when none.</summary>
    public long downloadedBytes => req?.DownloadedBytes ?? 0;

    /// <summary>Same as <see cref="downloadedBytes"/>.</summary>
    public long ReadSize => downloadedBytes;

    /// <summary>The body of the successful attempt as text, or null.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public string? getText() => _doneReq?.DownloadHandler?.Text;

    /// <summary>The body of the successful attempt as bytes, or null.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public byte[]? getBytes() => _doneReq?.DownloadHandler?.Data;

    /// <summary>
    /// An asset bundle made from the body, or null when no attempt succeeded or the bytes are not a bundle.
    /// With <paramref name="securityMode"/> the first 32 bytes are deciphered first (on a copy; the body stays as received).
    /// A bundle request answers the same bundle on every call.
    /// </summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public AssetBundle? getAssetBundle(bool securityMode = false)
    {
        if (_doneReq?.DownloadHandler is not { } handler || handler.Data is not { } body)
        {
            return null;
        }
        if (securityMode)
        {
            return Engine.AssetBundle.LoadFromMemory(Encryption.Decrypt((byte[])body.Clone(), true));
        }
        LogGlobal.Debug("[getAssetBundle] {0}", handler);
        if (handler is DownloadHandlerBundle)
        {
            return _bundle is { IsUnloaded: false } ? _bundle : _bundle = Engine.AssetBundle.LoadFromMemory(body);
        }
        return Engine.AssetBundle.LoadFromMemory(body);
    }

    /// <summary>
    /// The request as a routine: run it as a frame routine, or step it by hand until it ends (its yielded waits may then be
    /// skipped; the web request runs in the background and the time-out is measured by <see cref="Clock"/>).
    /// <paramref name="onFinish"/> runs once at the end, after success and failure alike; <paramref name="onProgress"/>
    /// gets (received bytes, <see cref="FileSize"/>) whenever the received count changed.
    /// </summary>
    public IEnumerator Start(Action? onFinish = null, Action<long, int>? onProgress = null)
    {
        if (_started)
        {
            // A request runs once; a second start only reports the end again instead of racing the first run.
            return Finished(onFinish);
        }
        _started = true;
        return Run(onFinish, onProgress);
    }

    /// <summary>Start <see cref="StartTask"/> and keep its task in <see cref="task"/>; returns at once.</summary>
    public void StartAsync(Action? onFinish = null, Action<long, int>? onProgress = null, int delayMs = 20) =>
        task = StartTask(onFinish, onProgress, delayMs);

    /// <summary>
    /// Step the <see cref="Start"/> routine from an asynchronous task instead of the frame scheduler: nested routines run
    /// on a stack, any other wait becomes a pause of <paramref name="delayMs"/> milliseconds, and every step is followed by
    /// that pause. Call it on the main thread: the continuations return to the engine's main-thread dispatcher.
    /// A failure inside a step ends the task with that failure.
    /// </summary>
    public async Task StartTask(Action? onFinish = null, Action<long, int>? onProgress = null, int delayMs = 20)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(Start(onFinish, onProgress));
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
            if (delayMs > 0)
            {
                await Task.Delay(delayMs).ConfigureAwait(true);
            }
            else
            {
                await Task.Yield();
            }
        }
    }

    /// <summary>End as a failure with <see cref="error"/> "abort" at the next step; the attempt in flight is aborted. A task from <see cref="StartAsync"/> is not waited for.</summary>
    public void Abort()
    {
        _aborted = true;
        _retryTimes = 0;
        error = AbortError;
        req?.Abort();
    }

    /// <summary>Abort, then release the attempt in flight, the task and the successful attempt, and clear the error and the factory.</summary>
    public void Dispose()
    {
        Abort();
        req?.Dispose();
        req = null;
        task = null;
        _doneReq?.Dispose();
        _doneReq = null;
        error = null;
        _factory = null;
        GC.SuppressFinalize(this);
    }

    private IEnumerator Run(Action? onFinish, Action<long, int>? onProgress)
    {
        var started = Stopwatch.GetTimestamp();
        while (_retryTimes >= 1 && _factory != null)
        {
            var attempt = _factory(_url);
            // A limited request takes its body into a buffer that stops at the limit on the worker, not a frame later.
            var capped = MaxBodySize > 0 && attempt.DownloadHandler?.GetType() == typeof(DownloadHandlerBuffer) ? new CappedDownloadHandler(MaxBodySize) : null;
            if (capped != null)
            {
                attempt.DownloadHandler!.Dispose();
                attempt.DownloadHandler = capped;
            }
            req = attempt;
            long mark = 0;
            var progressAt = Now();
            var timedOut = false;
            var tooLarge = false;
            var sizeRead = false;
            attempt.SendWebRequest();
            ReadFileSize(attempt, ref sizeRead);

            while (!attempt.Step())
            {
                ReadFileSize(attempt, ref sizeRead);
                if (attempt.DownloadedBytes != mark)
                {
                    mark = attempt.DownloadedBytes;
                    progressAt = Now();
                    onProgress?.Invoke(mark, ProgressSize);
                }
                if (MaxBodySize > 0 && (FileSize > MaxBodySize || attempt.DownloadedBytes > MaxBodySize))
                {
                    tooLarge = true;
                    attempt.Abort();
                    break;
                }
                if (Now() - progressAt > _timeout)
                {
                    timedOut = true;
                    attempt.Abort();
                    break;
                }
                yield return waitEndFrame;
            }
            ReadFileSize(attempt, ref sizeRead);
            // The last block usually lands in the step that also finishes the attempt; report it too.
            if (!timedOut && !tooLarge && attempt.DownloadedBytes != mark)
            {
                onProgress?.Invoke(attempt.DownloadedBytes, ProgressSize);
            }
            // The last step may have finished a body that is still too large.
            tooLarge |= MaxBodySize > 0 && !timedOut && (capped?.Exceeded == true || FileSize > MaxBodySize || attempt.DownloadedBytes > MaxBodySize);
            responseCode = attempt.ResponseCode;

            if (_aborted)
            {
                // Abort keeps its own failure text and is not a failed attempt to report.
                ReleaseAttempt(attempt);
                break;
            }
            if (timedOut || tooLarge || attempt.Result != WebRequestResult.Success)
            {
                _retryTimes--;
                if (_retryTimes < 1)
                {
                    if (tooLarge)
                    {
                        error = string.Format(CultureInfo.InvariantCulture, "the body is larger than {0} bytes", MaxBodySize);
                        LogGlobal.Error("[RetryableRequest] request url error : \n" + LogUrl.Format(_url) + "\n" + error);
                    }
                    else if (timedOut)
                    {
                        LogGlobal.Warn("[RetryableRequest] request url timeout cancel : \n" + LogUrl.Format(_url) + "\n" + attempt.Error);
                        error = TimeoutError;
                    }
                    else
                    {
                        LogGlobal.Error("[RetryableRequest] request url error : \n" + LogUrl.Format(_url) + "\n" + attempt.Error);
                        error = attempt.Error;
                    }
                }
                ReleaseAttempt(attempt);
                _timeout += _retryAddTimeout;
                // No pause after the last attempt: it would only hold back the result.
                if (_retryInterval > 0 && _retryTimes >= 1)
                {
                    yield return PauseRealtime(_retryInterval);
                }
                continue;
            }

            _doneReq = attempt;
            req = null;
            if (ZutConfig.HasInstance && ZutConfig.Instance.OpenDebugInfo)
            {
                var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
                LogMgr.Get(RetryLogCategory).Debug(string.Format(CultureInfo.InvariantCulture, "[RetryReq] req time: {0} \n {1}", elapsed, LogUrl.Format(_url)));
            }
            break;
        }
        onFinish?.Invoke();
    }

    // Progress callbacks count in 32 bits.
    private int ProgressSize => (int)Math.Min(FileSize, int.MaxValue);

    private double Now() => Clock?.Now ?? Time.realtimeSinceStartupAsDouble;

    private static IEnumerator Finished(Action? onFinish)
    {
        onFinish?.Invoke();
        yield break;
    }

    private void ReleaseAttempt(WebRequest attempt)
    {
        if (ReferenceEquals(req, attempt))
        {
            req = null;
        }
        attempt.Dispose();
    }

    // The pause is real time: a paused game (time scale 0) must not hold a download's retry forever.
    private IEnumerator PauseRealtime(float seconds)
    {
        var until = Now() + seconds;
        while (Now() < until && !_aborted)
        {
            yield return null;
        }
    }

    // Each attempt takes the announced size once its response headers are known (the transport has none right after sending).
    private void ReadFileSize(WebRequest attempt, ref bool done)
    {
        if (done || attempt.ResponseHeaders == null)
        {
            return;
        }
        done = true;
        if (attempt.GetResponseHeader("Content-Length") is { } length
            && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            FileSize = size;
        }
    }

    private static WebRequest WithCert(WebRequest request)
    {
        request.CertificateHandler = new WebRequestCert();
        return request;
    }
}

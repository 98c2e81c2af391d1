using System.Runtime.CompilerServices;
using Base;
using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: a streamed attempt into a block consumer, and the file download that repeats it.</summary>
public sealed partial class HttpClientAsync
{
    /// <summary>
    /// Room above the expected size before a body counts as too large: content files carry a 4-byte
    /// CRC header that the sizes of the version list leave out.
    /// </summary>
    internal const int HeaderAllowance = 4;

    private const int MaxWholeBodyPresize = 1024 * 1024;

    /// <summary>The last attempt's body ended before the announced Content-Length.</summary>
    internal bool ShortBody { get; private set; }

    /// <summary>
    /// Download to <paramref name="path"/> with up to <see cref="Reconnect"/> attempts, checking the
    /// length against <see cref="FileSize"/>; then <paramref name="onFinish"/> or <paramref name="onError"/>.
    /// The body is written to a side file (<see cref="DownloadManager.TmpSuffix"/>) that takes the real name only
    /// once complete, so a crash or a kill never leaves a truncated file under it.
    /// </summary>
    public async Task DownloadFile(string path, int fileSize, Action? onFinish = null, Action<string>? onError = null, Action<int, int>? onProgress = null)
    {
        var progress = onProgress == null ? null : new ProgressRelay(this, onProgress);
        var partial = path + DownloadManager.TmpSuffix;
        while (Reconnect > 0)
        {
            FileStream? file = null;
            void Consume(byte[] buffer, int count)
            {
                file ??= new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
                file.Write(buffer, 0, count);
                progress?.Raise();
            }
            await DownloadFile(path, fileSize, Consume, null, null, true).OnMain();
            var (length, writeError) = CloseFile(file, partial, !isHttpError);
            if (string.IsNullOrEmpty(error) && writeError != null)
            {
                error = WriteFailedText(partial, writeError);
            }
            // A size of 0 (or less) is unknown: there is nothing to compare the length with.
            if (string.IsNullOrEmpty(error) && FileSize > 0 && length != FileSize)
            {
                error = NotCompletedText(length, FileSize, path);
            }
            if (string.IsNullOrEmpty(error))
            {
                try
                {
                    File.Move(partial, path, true);
                    SavedFiles.Changed(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = WriteFailedText(path, e.Message);
                }
            }
            if (string.IsNullOrEmpty(error))
            {
                break;
            }
            isHttpError = true;
            isOver = false;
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
    /// (the final zero-length read too). The caller owns retries. With a <paramref name="fileSize"/>
    /// above 0 a body longer than it (plus <see cref="HeaderAllowance"/>) is cut off and fails, and a
    /// body that ends before its Content-Length fails as not completed.
    /// </summary>
    public Task DownloadFile(string path, int fileSize, Action<byte[], int> onReadData, Action? onFinish = null, Action<string>? onError = null, bool cleanFlag = true) =>
        StreamAttempt(path, fileSize, onReadData, null, onFinish, onError, cleanFlag, true);

    /// <summary>
    /// One streamed attempt for a consumer that opens its own files: nothing is created or deleted at
    /// <paramref name="path"/> (it only names the attempt in error texts). <paramref name="onBodyEnd"/>
    /// runs on the reading worker once the whole body has reached <paramref name="onReadData"/>, before
    /// the attempt completes, so the consumer can finish its file off the main thread.
    /// </summary>
    internal Task StreamFile(string path, int fileSize, Action<byte[], int> onReadData, Action<HttpClientAsync> onBodyEnd) =>
        StreamAttempt(path, fileSize, onReadData, onBodyEnd, null, null, false, false);

    private async Task StreamAttempt(string path, int fileSize, Action<byte[], int> onReadData, Action<HttpClientAsync>? onBodyEnd,
        Action? onFinish, Action<string>? onError, bool cleanFlag, bool prepareFolder)
    {
        isHttpError = false;
        isOver = false;
        ShortBody = false;
        ReadSize = 0;
        stat = 0;
        error = null;
        FileSize = fileSize;
        st = DateTime.Now;
        Source = new CancellationTokenSource();
        var token = Source.Token;
        var limit = fileSize > 0 ? fileSize + (long)HeaderAllowance : long.MaxValue;
        // On a worker from the first step: on loopback the answer is often there before the request has
        // returned, and the whole attempt (body, file, CRC) would otherwise run on the main thread.
        var transfer = RunAttempt(path, onReadData, onBodyEnd, cleanFlag, prepareFolder, limit, token);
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

    /// <summary>The text of a body shorter than its expected size.</summary>
    internal static string NotCompletedText(long length, long expected, string path) =>
        string.Format("[HttpClient]  DownloadFile  File is not Completed: {0} , {1} \n{2}", length, expected, path);

    /// <summary>The text of a body longer than its expected size allows.</summary>
    internal static string TooLargeText(long length, long expected, string where) =>
        string.Format("[HttpClient]  DownloadFile  File is too large: {0} , {1} \n{2}", length, expected, where);

    private static string WriteFailedText(string path, string message) =>
        string.Format("[HttpClient]  DownloadFile  Write file failed: {0} \n{1}", path, message);

    // Flush and close the side file of one attempt; a write error (disk full, permission) is a failure of the attempt, not of the caller.
    private static (long Length, string? Error) CloseFile(FileStream? file, string partial, bool bodyComplete)
    {
        try
        {
            if (file == null)
            {
                // An empty body never opened the file; it is still a (empty) file once the attempt succeeded.
                if (bodyComplete)
                {
                    File.WriteAllBytes(partial, []);
                }
                return (0, null);
            }
            file.Flush();
            return (file.Length, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, e.Message);
        }
        finally
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The flush above has reported this failure already.
            }
        }
    }

    private async Task RunAttempt(string path, Action<byte[], int> onReadData, Action<HttpClientAsync>? onBodyEnd, bool cleanFlag, bool prepareFolder,
        long limit, CancellationToken token)
    {
        HttpResponseMessage response;
        using (var headers = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            headers.CancelAfter(Timeout);
            response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
        }
        // The request is sent from the caller's thread; when the answer was already there (loopback), the
        // body, the file and the CRC would follow on the main thread too: they go to a worker instead.
        await default(OffMainThread);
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
        var announced = response.Content.Headers.ContentLength ?? 0;
        if (announced > 0)
        {
            FileSize = announced;
        }
        if (announced > limit)
        {
            // Known too large before the first byte: nothing is read.
            Fail(TooLargeText(announced, limit - HeaderAllowance, url));
            return;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        stat = 2;
        if (prepareFolder)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (cleanFlag && File.Exists(path))
            {
                File.Delete(path);
                SavedFiles.Changed(path);
            }
        }
        stat = 3;
        MemoryStream? whole = writeWhenOver ? new MemoryStream((int)Math.Clamp(FileSize, 0, MaxWholeBodyPresize)) : null;
        var buffer = _buffer ??= new byte[BlockSize];
        int n;
        do
        {
            n = await ReadBlock(stream, buffer, token).ConfigureAwait(false);
            if (ReadSize + n > limit)
            {
                // Cut off as soon as the body passes what the file can be.
                Fail(TooLargeText(ReadSize + n, limit - HeaderAllowance, url));
                return;
            }
            ReadSize += n;
            if (whole != null)
            {
                whole.Write(buffer, 0, n);
            }
            else
            {
                onReadData(buffer, n);
            }
        }
        while (n > 0);
        if (announced > 0 && ReadSize < announced)
        {
            ShortBody = true;
            Fail(NotCompletedText(ReadSize, announced, path));
            return;
        }
        if (whole != null)
        {
            // Whole-body mode writes once, through a side file like every other download.
            using (whole)
            {
                var partial = path + DownloadManager.TmpSuffix;
                await File.WriteAllBytesAsync(partial, whole.GetBuffer().AsMemory(0, (int)whole.Length), token).ConfigureAwait(false);
                File.Move(partial, path, true);
                SavedFiles.Changed(path);
            }
        }
        onBodyEnd?.Invoke(this);
        stat = 4;
    }

    // A body that ends before its Content-Length is a short body for the length check, not a transport failure.
    private static async ValueTask<int> ReadBlock(Stream stream, byte[] buffer, CancellationToken token)
    {
        try
        {
            return await stream.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return 0;
        }
    }

    private void Fail(string text)
    {
        isHttpError = true;
        error = text;
    }

    // Resumes on a thread-pool worker when awaited on the main thread; elsewhere it goes straight on.
    private readonly struct OffMainThread : ICriticalNotifyCompletion
    {
        public OffMainThread GetAwaiter() => this;

        public bool IsCompleted => !MainThread.IsMainThread;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, false);

        public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, false);
    }
}

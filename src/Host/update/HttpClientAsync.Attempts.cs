using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: a streamed attempt into a block consumer, and the file download that repeats it.</summary>
public sealed partial class HttpClientAsync
{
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
            error = string.Format("[HttpClient]  DownloadFile  Error: {0} , {1} \n{2} \n{3}", stat, FormatElapsed(), url, e.Message);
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
            error ??= string.Format("[HttpClient]  DownloadFile  Error: {0} , {1} \n{2} \n{3}", stat, FormatElapsed(), url, "cancelled");
            onError?.Invoke(error);
        }
    }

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
}

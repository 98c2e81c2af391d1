using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Fetches content files from the content server into the save directory: queued tasks served in
/// priority order (verified by CRC header or size, written atomically by the streamed type), list
/// downloads, and single files. Everything that reaches Lua runs on the main thread.
/// </summary>
public sealed partial class DownloadManager : SingletonComponent<DownloadManager>, IManager
{
    public static readonly WaitForEndOfFrame waitEndFrame = new();
    public static readonly WaitForSecondsRealtime downloadRetryInterval = new(0.1f);

    public bool enable = true;
    public bool status;
    public int sequenceId;
    public int AsyncNumMax = 3;
    // Lua contract: the game's scripts use this name; keep the spelling.
    public int _asyncTaskNum;
    public DownloadType downloadType = DownloadType.HttpClient;
    public readonly List<DownloadTask> downloadTasks = new();
    public readonly HashSet<string> downloadingMap = new(StringComparer.Ordinal);

    private Routine? _runner;

    public void Init(SceneObject parent) => Transform.SetParent(parent.Transform, false);

    public void Free()
    {
        LogGlobal.Debug("[DownloadManager] Free");
        StopAllRoutines();
        _runner = null;
        status = false;
        foreach (var task in downloadTasks)
        {
            task.onResult = null;
            task.onProgress = null;
        }
        downloadTasks.Clear();
        Transform.SetParent(null, false);
        HttpClientAsync.Free();
    }

    /// <summary>Allow or stop the runner; allowing starts it when tasks wait.</summary>
    public void Enable(bool value)
    {
        enable = value;
        if (value && !status)
        {
            StartRunner();
        }
    }

    public void SetDownloadType(DownloadType type) => downloadType = type;

    public int GetCode(FailedCode code) => (int)code;

    /// <summary>Queue a task by priority (high to low from the front; a new one goes before equals) and start the runner.</summary>
    public DownloadTask StartDownload(DownloadTask task)
    {
        if (task.id == 0)
        {
            task.id = ++sequenceId;
        }
        task.destPath ??= ResourceConfig.SaveDataPath;
        var index = downloadTasks.Count;
        var duplicate = false;
        for (var i = 0; i < downloadTasks.Count; i++)
        {
            if (downloadTasks[i].id == task.id)
            {
                duplicate = true;
            }
            if (downloadTasks[i].prior <= task.prior)
            {
                index = i;
                break;
            }
        }
        if (!duplicate)
        {
            downloadTasks.Insert(index, task);
        }
        task.downLoadingList ??= new List<ResInfo>();
        task.failList ??= new List<ResInfo>();
        if (enable && !status)
        {
            StartRunner();
        }
        return task;
    }

    private void StartRunner()
    {
        status = true;
        _runner = StartRoutine(Runner());
    }

    private IEnumerator Runner()
    {
        status = true;
        StartRoutine(ProgressRoutine());
        while (true)
        {
            if (!enable || downloadTasks.Count == 0)
            {
                status = false;
                yield break;
            }
            DownloadTask? examined = null;
            ResInfo? file = null;
            for (var i = downloadTasks.Count - 1; i >= 0; i--)
            {
                var t = downloadTasks[i];
                if (t.downLoadList is { Count: > 0 })
                {
                    examined = t;
                    file = t.downLoadList[^1];
                    t.downLoadList.RemoveAt(t.downLoadList.Count - 1);
                    break;
                }
            }
            if (examined != null && file != null)
            {
                if (downloadType == DownloadType.HttpClient)
                {
                    while (_asyncTaskNum >= AsyncNumMax)
                    {
                        yield return null;
                    }
                    StartRoutine(StreamedDownload(examined, file));
                }
                else
                {
                    yield return RetryableDownload(examined, file);
                }
            }
            var check = examined ?? downloadTasks[0];
            if (check.downLoadList is not { Count: > 0 } && check.downLoadingList is not { Count: > 0 })
            {
                downloadTasks.Remove(check);
                check.onResult?.Invoke(check.failList is not { Count: > 0 });
            }
            yield return null;
        }
    }

    private IEnumerator ProgressRoutine()
    {
        while (status)
        {
            yield return waitEndFrame;
            for (var i = downloadTasks.Count - 1; i >= 0; i--)
            {
                var t = downloadTasks[i];
                t.onProgress?.Invoke(t.size, t.totalSize);
            }
        }
    }

    private static bool CacheBusting() =>
        Application.isDebugBuild || (App.HasInstance && App.Instance.IsDevelopment()) || ZutConfig.Instance.GetS("pf") == "merovo";

    private static string? ResVer => App.HasInstance ? App.Instance.ResVer : null;

    private IEnumerator RetryableDownload(DownloadTask task, ResInfo file)
    {
        var url = task.resUrl + file.url;
        if (CacheBusting())
        {
            url += "?ver=" + ResVer;
        }
        task.downLoadingList!.Add(file);
        var req = RetryableRequest.Get(url, 3, 5, 0, 0);
        yield return req.Start(null, (received, _) => file.downloadSize = (int)received);
        try
        {
            if (req.isHttpError)
            {
                Debug.LogError("[DownloadManager] Download file failed : " + file.url + "\n" + req.error);
                file.error = req.error;
                task.failList!.Add(file);
                yield break;
            }
            var body = req.getBytes();
            if (body == null || body.Length == 0)
            {
                yield break;
            }
            file.downloadSize = body.Length;
            var offset = 0;
            if (IsAbFileWithCrc(body, out var crc))
            {
                file.crc = crc;
                if (Encryption.CalcCrc32(body.AsSpan(4)) != crc)
                {
                    task.failList!.Add(file);
                    Debug.LogError("[DownloadManager] Compare crc failed: " + file.url);
                    yield break;
                }
                offset = 4;
            }
            else if (req.FileSize > 0 && req.FileSize != body.Length)
            {
                task.failList!.Add(file);
                Debug.LogError("[DownloadManager] Compare file size failed: " + file.url);
                yield break;
            }
            if (!SafePath.TryJoin(task.destPath!, file.url, out var path))
            {
                file.error = "unsafe path";
                task.failList!.Add(file);
                yield break;
            }
            try
            {
                WriteNewFile(path, body, offset);
                file.downloadSize -= offset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[DownloadManager] Write file failed: " + path + "\n" + e.Message);
                file.error = e.Message;
                task.failList!.Add(file);
            }
        }
        finally
        {
            task.downLoadingList!.Remove(file);
            task._size += file.downloadSize;
            req.Dispose();
        }
    }

    private IEnumerator StreamedDownload(DownloadTask task, ResInfo file)
    {
        task.downLoadingList!.Add(file);
        var resUrl = task.resUrl ?? "";
        var url = resUrl + (resUrl.EndsWith('/') ? "" : "/") + file.url;
        if (!string.IsNullOrEmpty(task.extraUrlParam))
        {
            url += task.extraUrlParam;
        }
        while (downloadingMap.Contains(url))
        {
            yield return null;
        }
        if (!SafePath.TryJoin(task.destPath!, file.url, out var dest))
        {
            file.error = "unsafe path";
            task.downLoadingList.Remove(file);
            task.failList!.Add(file);
            yield break;
        }
        if (File.Exists(dest))
        {
            task.downLoadingList.Remove(file);
            task._size += file.size;
            yield break;
        }
        var partial = dest + TmpSuffix;
        var crcPath = dest + CrcSuffix;
        downloadingMap.Add(url);
        var req = HttpClientAsync.Get(url, 30, 200);
        _asyncTaskNum++;
        var consumer = new PartialFileWriter(file, partial, crcPath);
        var ok = false;
        while (req.Reconnect >= 1)
        {
            file.downloadSize = 0;
            consumer.Reset();
            var attempt = req.DownloadFile(partial, file.size, consumer.Consume, null, null, false);
            while (!attempt.IsCompleted)
            {
                yield return null;
            }
            var length = consumer.Close();
            // Without a CRC header the length is all there is to check: against the server's size and,
            // when the version list gave one, against that too, so a short body is never moved into place.
            var expected = consumer.HeaderSeen || file.size <= 0 ? req.FileSize : file.size;
            ok = !req.isHttpError && (consumer.HeaderSeen ? consumer.Crc == file.crc : length == req.FileSize && length == expected);
            if (ok)
            {
                break;
            }
            if (req.isHttpError)
            {
                file.error = req.error;
                Debug.LogWarning("[DownloadManager] Download file failed : " + file.url + "\n" + req.error);
            }
            else if (consumer.HeaderSeen)
            {
                Debug.LogWarning("[DownloadManager] Compare crc failed : " + file.url + "\n crc:" + consumer.Crc + " ; fc:" + file.crc);
            }
            else
            {
                Debug.LogWarning(string.Format("[HttpClient]  DownloadFile  File is not Completed: {0} , {1} \n{2}", length, length != req.FileSize ? req.FileSize : expected, file.url));
            }
            req.Reconnect--;
            req.ReqReSet(null, -1);
            yield return downloadRetryInterval;
        }
        if (consumer.HeaderSeen && File.Exists(crcPath))
        {
            File.Delete(crcPath);
        }
        task.downLoadingList.Remove(file);
        if (ok)
        {
            File.Move(partial, dest, true);
            file.size = req.FileSize;
            task._size += file.size;
        }
        else
        {
            task.failList!.Add(file);
        }
        _asyncTaskNum--;
        downloadingMap.Remove(url);
        req.Dispose();
    }

    /// <summary>One file to one path with a retryable request; <paramref name="onResult"/> gets the outcome. Null when the file was already in place.</summary>
    public RetryableRequest? DownloadFile(string url, string destFilePath, Action<FailedCode>? onResult, bool overwrite = false, int size = -1)
    {
        if (File.Exists(destFilePath))
        {
            if (!overwrite && size > 0 && new FileInfo(destFilePath).Length == size)
            {
                onResult?.Invoke(FailedCode.None);
                return null;
            }
            File.Delete(destFilePath);
        }
        var req = RetryableRequest.Get(url, 3, 5, 0, 0);
        StartRoutine(SingleFile(req, url, destFilePath, onResult));
        return req;
    }

    private IEnumerator SingleFile(RetryableRequest req, string url, string dest, Action<FailedCode>? onResult)
    {
        yield return req.Start();
        var code = FailedCode.None;
        var body = req.getBytes();
        if (req.isHttpError)
        {
            Debug.LogWarning("[DownloadManager] Download file failed : " + url + "\n" + req.error);
            code = FailedCode.Error;
        }
        else if (body == null || body.Length == 0)
        {
            Debug.LogError(string.Format("[DownloadManager] Download file size 0: {0} / {1}", body?.Length ?? 0, req.FileSize));
            code = FailedCode.Error;
        }
        else
        {
            var offset = 0;
            if (IsAbFileWithCrc(body, out var crc))
            {
                if (Encryption.CalcCrc32(body.AsSpan(4)) != crc)
                {
                    Debug.LogError("[DownloadManager] Compare crc failed: " + dest);
                    code = FailedCode.CrcError;
                }
                offset = 4;
            }
            else if (req.FileSize > 0 && req.FileSize != body.Length)
            {
                Debug.LogError("[DownloadManager] Compare file size failed: " + dest);
                code = FailedCode.SizeError;
            }
            if (code == FailedCode.None)
            {
                try
                {
                    WriteNewFile(dest, body, offset);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("[DownloadManager] Write file failed: " + dest + "\n" + e.Message);
                    code = FailedCode.WriteFailed;
                }
            }
        }
        onResult?.Invoke(code);
        req.Dispose();
    }

    /// <summary>Size query: the retryable type uses a HEAD request, any other the asynchronous transfer.</summary>
    public void GetFileSize(string url, DownloadType type, Action<int>? OnSuccess, Action<string>? OnError)
    {
        if (type == DownloadType.Retryable)
        {
            StartRoutine(RetryableGetFileSize(url, OnSuccess, OnError));
        }
        else
        {
            HttpClientGetFileSize(url, OnSuccess, OnError);
        }
    }

    /// <summary>A HEAD retryable request (3 attempts, 5 s); the retry arguments are accepted for callers and not used.</summary>
    public IEnumerator RetryableGetFileSize(string url, Action<int>? OnSuccess, Action<string>? OnError, int retryTimes = 3, float timeout = 5, float retryInterval = 0, float retryAddTimeout = 0)
    {
        var req = RetryableRequest.GetFileSize(url, 3, 5);
        yield return req.Start();
        if (req.isHttpError)
        {
            OnError?.Invoke(req.error!);
        }
        else
        {
            OnSuccess?.Invoke(req.FileSize);
        }
        req.Dispose();
    }

    public void HttpClientGetFileSize(string url, Action<int>? OnSuccess, Action<string>? OnError, int retryTimes = 3, int timeout = 30, int retryInterval = 200) =>
        _ = HttpClientAsync.Get(url, 30, 200).GetFileSize(OnSuccess, OnError);

    /// <summary>Fetch parallel arrays of URLs into paths with the given transfer type, with one retry pass.</summary>
    public void DownloadByList(string[] urls, string[] savePaths, int[] fileSizes, DownloadType type, Action? OnSuccess, Action<string>? OnError, Action<int, int>? OnUpdateProgress)
    {
        switch (type)
        {
            case DownloadType.Retryable:
                StartRoutine(DownloadList(urls, savePaths, fileSizes, true, OnSuccess, OnError, OnUpdateProgress));
                break;
            case DownloadType.HttpClient:
                StartRoutine(DownloadList(urls, savePaths, fileSizes, false, OnSuccess, OnError, OnUpdateProgress));
                break;
            case DownloadType.Dynamic:
                StartRoutine(DynamicAsyncController.Instance.DownloadAsyncList(urls, savePaths, fileSizes, OnSuccess, OnError, OnUpdateProgress));
                break;
        }
    }

    public static IEnumerator DownloadList(string[] urls, string[] savePaths, int[] fileSizes, bool sync, Action? onSuccess, Action<string>? onError, Action<int, int>? onProgress)
    {
        var total = 0;
        foreach (var s in fileSizes)
        {
            total += s;
        }
        var progress = new Dictionary<string, int>(StringComparer.Ordinal);
        void Report(string url, int bytes)
        {
            progress[url] = bytes;
            var sum = 0;
            foreach (var v in progress.Values)
            {
                sum += v;
            }
            onProgress?.Invoke(sum, total);
        }
        var delayed = new List<int>();
        for (var pass = 0; pass < 2; pass++)
        {
            var indexes = pass == 0 ? Enumerable.Range(0, urls.Length).ToList() : delayed;
            foreach (var i in indexes.ToArray())
            {
                var url = urls[i];
                string? failure = null;
                var ended = false;
                var routine = sync
                    ? DownloadSync(url, savePaths[i], fileSizes[i], () => ended = true, e => { failure = e; ended = true; }, (r, _) => Report(url, r))
                    : DownloadAsync(url, savePaths[i], fileSizes[i], () => ended = true, e => { failure = e; ended = true; }, (r, _) => Report(url, r));
                yield return routine;
                while (!ended)
                {
                    yield return null;
                }
                if (failure == null)
                {
                    continue;
                }
                if (pass == 0)
                {
                    delayed.Add(i);
                }
                else
                {
                    var text = string.Format(sync ? "[DownloadSyncList] failed : \n{0} , \n{1}" : "[DownloadAsyncList] failed : \n{0} , \n{1}", url, savePaths[i]);
                    Debug.LogWarning(text);
                    onError?.Invoke(text);
                    yield break;
                }
            }
        }
        onSuccess?.Invoke();
    }

    /// <summary>One file with a retryable request; the body is saved whole.</summary>
    public static IEnumerator DownloadSync(string cdnPath, string savePath, int size, Action? onSuccess, Action<string>? onError, Action<int, int>? onProgress)
    {
        if (File.Exists(savePath))
        {
            File.Delete(savePath);
        }
        var req = RetryableRequest.Get(cdnPath, 3, 5, 0, 0);
        yield return req.Start(null, (received, _) => onProgress?.Invoke((int)received, size));
        if (req.isHttpError)
        {
            onError?.Invoke("[DownloadHelper] Download file failed : " + cdnPath + "\n" + req.error);
            req.Dispose();
            yield break;
        }
        var body = req.getBytes() ?? Array.Empty<byte>();
        onProgress?.Invoke(body.Length, size);
        if (body.Length > 0)
        {
            try
            {
                var dir = Path.GetDirectoryName(savePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                File.WriteAllBytes(savePath, body);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                onError?.Invoke("[DownloadHelper] Write file failed: " + cdnPath + "\n" + e.Message);
                req.Dispose();
                yield break;
            }
        }
        req.Dispose();
        onSuccess?.Invoke();
    }

    /// <summary>One file with the asynchronous transfer (up to three attempts); ends when the current attempt is over.</summary>
    public static IEnumerator DownloadAsync(string url, string savePath, int size, Action? onSuccess, Action<string>? onError, Action<int, int>? onProgress, Action<HttpClientAsync>? onStart = null)
    {
        var req = HttpClientAsync.Get(url, 30, 200);
        onStart?.Invoke(req);
        var task = req.DownloadFile(savePath, size, onSuccess, onError, onProgress);
        while (!task.IsCompleted)
        {
            yield return null;
        }
    }

    // A downloaded body goes into a file created new (an existing one makes the write fail), without its header bytes.
    private static void WriteNewFile(string path, byte[] body, int offset)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(body, offset, body.Length - offset);
    }

    /// <summary>Whether <paramref name="data"/> begins with a CRC header; its value in <paramref name="crc"/>.</summary>
    public static bool IsAbFileWithCrc(byte[] data, out uint crc)
    {
        if (VersionList.HasCrcHeader(data))
        {
            crc = VersionList.ReadCrcHeader(data);
            return true;
        }
        crc = 0;
        return false;
    }

    /// <summary>
    /// The block consumer of a streamed task file, on the transfer's worker: a CRC header in the
    /// first bytes goes to the ".crc" side file, the rest to the ".tmp" file with a running CRC.
    /// </summary>
    private sealed class PartialFileWriter(ResInfo file, string partial, string crcPath)
    {
        private const int HeaderProbe = 11;
        private readonly byte[] _head = new byte[HeaderProbe];
        private int _headLen;
        private bool _decided;
        private FileStream? _out;

        public bool HeaderSeen { get; private set; }
        public uint Crc { get; private set; }

        public void Reset()
        {
            _headLen = 0;
            _decided = false;
            HeaderSeen = false;
            Crc = 0;
            _out?.Dispose();
            _out = null;
        }

        public void Consume(byte[] buffer, int count)
        {
            var span = buffer.AsSpan(0, count);
            if (!_decided)
            {
                // The header test needs the first 11 bytes, which may come in more than one block.
                var take = Math.Min(HeaderProbe - _headLen, span.Length);
                span[..take].CopyTo(_head.AsSpan(_headLen));
                _headLen += take;
                span = span[take..];
                if (_headLen < HeaderProbe && count > 0)
                {
                    return;
                }
                _decided = true;
                _out = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
                var head = _head.AsSpan(0, _headLen);
                if (VersionList.HasCrcHeader(head))
                {
                    HeaderSeen = true;
                    file.crc = VersionList.ReadCrcHeader(head);
                    File.WriteAllBytes(crcPath, head[..4].ToArray());
                    head = head[4..];
                }
                Write(head);
            }
            Write(span);
        }

        public long Close()
        {
            if (!_decided && _headLen > 0)
            {
                Consume(Array.Empty<byte>(), 0);
            }
            if (_out == null)
            {
                return File.Exists(partial) ? new FileInfo(partial).Length : 0;
            }
            _out.Flush();
            var length = _out.Length;
            _out.Dispose();
            _out = null;
            return length;
        }

        private void Write(ReadOnlySpan<byte> data)
        {
            if (data.IsEmpty)
            {
                return;
            }
            if (HeaderSeen)
            {
                Crc = Encryption.CalcCrc32(data, Crc);
            }
            _out!.Write(data);
            file.downloadSize += data.Length;
        }
    }
}

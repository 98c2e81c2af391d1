/*
 * Downloads a list of files one after another, or a single file, outside the task queue. A list
 * run starts one single-file routine per index, waits until a callback has set the outcome, and
 * sums the bytes of the files for its progress. Files that fail in the first pass are tried once
 * more after the others, and a second failure ends the whole list. Both single-file routines first
 * claim the destination path, a claim shared with the manager's other downloads, and give it back
 * when they end.
 */
using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>The download manager: list downloads (parallel arrays of URLs, paths and sizes) and their one-file helpers.</summary>
public sealed partial class DownloadManager
{
    /// <summary>Fetch parallel arrays of URLs into paths with the given transfer type, with one retry pass.</summary>
    public void DownloadByList(string[] urls, string[] savePaths, int[] fileSizes, DownloadType type, Action? OnSuccess, Action<string>? OnError, Action<int, int>? OnUpdateProgress)
    {
        // Two of the types run the same DownloadList routine and differ only in the flag that
        // picks DownloadSync or DownloadAsync; the dynamic type hands the whole list to its
        // controller.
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

    /// <summary>
    /// The three arrays are read at the same index, so savePaths and fileSizes need at least as
    /// many entries as urls. Ends with onError at the first file that fails twice, otherwise with
    /// onSuccess, which an empty list reaches without waiting a frame.
    /// </summary>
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
            // A report replaces the URL's earlier figure instead of adding to it, so a retry does
            // not count bytes twice. With one file done at 100 bytes and a second that failed at
            // 50 and now reports 10, the sum goes from 150 to 110.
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
            // The second pass takes only the indexes that failed in the first; with none delayed
            // it does nothing and the list succeeds.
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
                // The outcome is known only once a callback has set the flag, so the next file
                // waits for that and not just for the routine.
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
                    var text = string.Format(sync ? "[DownloadSyncList] failed : \n{0} , \n{1}" : "[DownloadAsyncList] failed : \n{0} , \n{1}", LogUrl.Format(url), savePaths[i]);
                    Debug.LogWarning(text);
                    onError?.Invoke(text);
                    yield break;
                }
            }
        }
        onSuccess?.Invoke();
    }

    /// <summary>One file with a retryable request; the body is saved whole, through a side file.</summary>
    public static IEnumerator DownloadSync(string cdnPath, string savePath, int size, Action? onSuccess, Action<string>? onError, Action<int, int>? onProgress)
    {
        var key = DestinationKey(savePath);
        var owner = new object();
        // Claimed before the old file is deleted, so a download still writing this path can finish
        // first.
        yield return ClaimDestination(key, owner);
        RetryableRequest? req = null;
        try
        {
            if (File.Exists(savePath))
            {
                File.Delete(savePath);
                SavedFiles.Changed(savePath);
            }
            req = RetryableRequest.Get(cdnPath, 3, 5, 0, 0);
            req.MaxBodySize = MaxBody(size);
            yield return req.Start(null, (received, _) => onProgress?.Invoke((int)received, size));
            if (req.isHttpError)
            {
                onError?.Invoke("[DownloadHelper] Download file failed : " + cdnPath + "\n" + req.error);
                yield break;
            }
            var body = req.getBytes() ?? Array.Empty<byte>();
            onProgress?.Invoke(body.Length, size);
            // An empty body fails only when the list expects bytes. With size 0 it counts as
            // success and nothing is written, so no file is left at the path.
            if (body.Length == 0 && size > 0)
            {
                onError?.Invoke("[DownloadHelper] Download file failed : " + cdnPath + "\n" + string.Format("the body is empty; the list gives {0} bytes", size));
                yield break;
            }
            if (body.Length > 0)
            {
                try
                {
                    WriteVerified(savePath, body, 0, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    onError?.Invoke("[DownloadHelper] Write file failed: " + cdnPath + "\n" + e.Message);
                    yield break;
                }
            }
        }
        finally
        {
            // The error exits pass here after their onError call. onSuccess comes after the
            // release, so it can start another download to the same path.
            ReleaseDestination(key, owner);
            req?.Dispose();
        }
        onSuccess?.Invoke();
    }

    /// <summary>One file with the asynchronous transfer (up to three attempts); ends when the transfer is over.</summary>
    public static IEnumerator DownloadAsync(string url, string savePath, int size, Action? onSuccess, Action<string>? onError, Action<int, int>? onProgress, Action<HttpClientAsync>? onStart = null)
    {
        var key = DestinationKey(savePath);
        var owner = new object();
        yield return ClaimDestination(key, owner);
        var req = HttpClientAsync.Get(url, 30, 200);
        // Without a partial file writer, stopping this flight only aborts the transfer.
        var flight = Track(req, null);
        // Released before the caller hears the outcome: the caller (the dynamic controller) may end, and
        // stop this routine, in that very callback.
        void Release()
        {
            // Runs twice for a finished transfer, from its callback and from the finally block.
            // The second run changes nothing: a claim is removed only while this owner holds it,
            // and removing an absent flight has no effect.
            ReleaseDestination(key, owner);
            Untrack(flight);
        }
        try
        {
            onStart?.Invoke(req);
            var task = req.DownloadFile(savePath, size,
                () =>
                {
                    Release();
                    onSuccess?.Invoke();
                },
                e =>
                {
                    Release();
                    onError?.Invoke(e);
                },
                onProgress);
            flight.Attempt = task;
            while (!task.IsCompleted)
            {
                yield return null;
            }
        }
        finally
        {
            Release();
        }
    }
}

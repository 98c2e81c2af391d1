/*
 * Fetches one file of a queued task into memory, checks it and writes it below the task's folder.
 * The queue runner waits for this routine, so files of this download type load one at a time. The
 * body has to pass a CRC or length check and the path check before the destination is claimed and
 * written. A failed request, check or write puts the file into the task's failList, from which the
 * runner later works out the task's result.
 */
using System.Collections;
using Engine;

namespace ZU;

/// <summary>The download manager: a task file fetched with a retryable request, the body kept in memory and written new.</summary>
public sealed partial class DownloadManager
{
    private static bool CacheBusting() =>
        Application.isDebugBuild || (App.HasInstance && App.Instance.IsDevelopment()) || ZutConfig.Instance.GetS("pf") == "merovo";

    /// <summary>
    /// Null without an app instance; the query added to the URL then has no value after "ver=".
    /// </summary>
    private static string? ResVer => App.HasInstance ? App.Instance.ResVer : null;

    // The most body bytes a file of the listed size can come with (its CRC header included); 0 when the size is unknown.
    private static long MaxBody(long size) => size > 0 ? size + HttpClientAsync.HeaderAllowance : 0;

    private IEnumerator RetryableDownload(DownloadTask task, ResInfo file)
    {
        var url = task.resUrl + file.url;
        if (CacheBusting())
        {
            url += "?ver=" + ResVer;
        }
        // TakeNext has already taken the file off the waiting list. From here it counts as in
        // flight, until the finally block removes it on whichever exit is taken.
        task.downLoadingList!.Add(file);
        var req = RetryableRequest.Get(url, 3, 5, 0, 0);
        req.MaxBodySize = MaxBody(file.size);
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
                // Nothing to write; that is only right for a file the list says is empty.
                if (file.size > 0)
                {
                    file.error = string.Format("[DownloadManager] Download file size 0: {0} / {1}", 0, file.size);
                    Debug.LogError(file.error + " " + file.url);
                    task.failList!.Add(file);
                }
                yield break;
            }
            file.downloadSize = body.Length;
            var offset = 0;
            // With a CRC header the check covers the bytes after the first 4. Without one only the
            // length can be compared, and only when the request knows it.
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
            var key = DestinationKey(path);
            // The wait stays outside the inner try, so that its finally block releases only after
            // a claim was made.
            yield return ClaimDestination(key, file);
            try
            {
                WriteVerified(path, body, offset, false);
                // The header is not saved, so it is not counted either: a 1004-byte body with a
                // header adds 1000 to the task's size.
                file.downloadSize -= offset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[DownloadManager] Write file failed: " + path + "\n" + e.Message);
                file.error = e.Message;
                task.failList!.Add(file);
            }
            finally
            {
                ReleaseDestination(key, file);
            }
        }
        finally
        {
            task.downLoadingList!.Remove(file);
            task._size += file.downloadSize;
            req.Dispose();
        }
    }
}

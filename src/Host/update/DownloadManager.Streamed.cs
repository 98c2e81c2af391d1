using System.Collections;
using Engine;

namespace ZU;

/// <summary>The download manager: a task file streamed by the asynchronous transfer into a partial file, moved into place once verified.</summary>
public sealed partial class DownloadManager
{
    private IEnumerator StreamedDownload(DownloadTask task, ResInfo file)
    {
        task.downLoadingList!.Add(file);
        var resUrl = task.resUrl ?? "";
        var url = resUrl + (resUrl.EndsWith('/') ? "" : "/") + file.url;
        if (!string.IsNullOrEmpty(task.extraUrlParam))
        {
            url += task.extraUrlParam;
        }
        if (!SafePath.TryJoin(task.destPath!, file.url, out var dest))
        {
            file.error = "unsafe path";
            task.downLoadingList.Remove(file);
            task.failList!.Add(file);
            yield break;
        }
        // One transfer per URL and one per destination: two tasks may name the same file under different URLs.
        var key = DestinationKey(dest);
        while (downloadingMap.Contains(url) || WritingPaths.ContainsKey(key))
        {
            yield return null;
        }
        if (File.Exists(dest))
        {
            task.downLoadingList.Remove(file);
            task._size += file.size;
            yield break;
        }
        var partial = dest + TmpSuffix;
        var crcPath = dest + CrcSuffix;
        var consumer = new PartialFileWriter(file, partial, crcPath, dest);
        downloadingMap.Add(url);
        WritingPaths.Add(key, consumer);
        var req = HttpClientAsync.Get(url, 30, 200);
        _asyncTaskNum++;
        var flight = Track(req, consumer);
        var ok = false;
        try
        {
            while (req.Reconnect >= 1)
            {
                file.downloadSize = 0;
                consumer.Reset();
                // The worker closes, checks and moves a complete body itself (consumer.Finish).
                var attempt = req.StreamFile(partial, file.size, consumer.Consume, consumer.Finish);
                flight.Attempt = attempt;
                while (!attempt.IsCompleted)
                {
                    yield return null;
                }
                var length = consumer.Close();
                // In place already, or checked here when the worker left it (a move it could not make is tried again below).
                ok = consumer.Placed || consumer.Verified(req, length);
                if (ok)
                {
                    break;
                }
                if (consumer.WriteError != null)
                {
                    file.error = consumer.WriteError;
                    Debug.LogWarning("[DownloadManager] Write file failed: " + partial + "\n" + consumer.WriteError);
                }
                else if (req.isHttpError && !req.ShortBody)
                {
                    file.error = req.error;
                    Debug.LogWarning("[DownloadManager] Download file failed : " + file.url + "\n" + req.error);
                }
                else if (consumer.HeaderSeen && !req.ShortBody)
                {
                    Debug.LogWarning("[DownloadManager] Compare crc failed : " + file.url + "\n crc:" + consumer.Crc + " ; fc:" + file.crc);
                }
                else
                {
                    var want = req.FileSize > 0 && length != req.FileSize ? req.FileSize : file.size;
                    file.error = HttpClientAsync.NotCompletedText(length, want, file.url);
                    Debug.LogWarning(file.error);
                }
                req.Reconnect--;
                if (req.Reconnect >= 1)
                {
                    req.ReqReSet(null, -1);
                    yield return downloadRetryInterval;
                }
            }
            if (!consumer.Placed)
            {
                if (consumer.HeaderSeen)
                {
                    File.Delete(crcPath);
                }
                if (ok)
                {
                    try
                    {
                        File.Move(partial, dest, true);
                        SavedFiles.Placed(dest);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The destination is a folder, or a file another process holds: the file is not in place.
                        ok = false;
                        file.error = e.Message;
                        Debug.LogError("[DownloadManager] Write file failed: " + dest + "\n" + e.Message);
                    }
                }
            }
            if (ok)
            {
                var saved = req.FileSize > 0 ? req.FileSize : consumer.Length;
                file.size = (int)Math.Min(saved, int.MaxValue);
                task._size += file.size;
            }
        }
        finally
        {
            // Whatever ended the download (an exception included), the file is accounted for and its slot freed.
            consumer.Close();
            task.downLoadingList.Remove(file);
            if (!ok)
            {
                task.failList!.Add(file);
            }
            _asyncTaskNum--;
            downloadingMap.Remove(url);
            ReleaseDestination(key, consumer);
            Untrack(flight);
            req.Dispose();
            // The slot is free now, not at the runner's next frame.
            FillSlots();
        }
    }
}

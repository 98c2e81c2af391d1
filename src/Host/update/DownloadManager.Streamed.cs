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
}

using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>The dynamic controller: per-file progress records, the combined progress report and the log functions.</summary>
public sealed partial class DynamicAsyncController
{
    /// <summary>Create or update the progress record of a file.</summary>
    public void UpdateProgress(string name, int bytesDownloaded, bool isOver)
    {
        if (!_downloadSizeDict.TryGetValue(name, out var info))
        {
            info = new TaskInfo(name);
            _downloadSizeDict[name] = info;
        }
        info.downloadSize = bytesDownloaded;
        info.IsOver = isOver;
    }

    /// <summary>Log every file whose received bytes differ from its expected size, then the totals.</summary>
    public void LogUpdate()
    {
        for (var i = 0; i < allList.Length; i++)
        {
            var url = allList[i];
            if (!_downloadSizeDict.TryGetValue(url, out var info))
            {
                Debug.Log(string.Format("   After  Updater  No !: {0}", LogUrl.Format(url)));
            }
            else if (info.downloadSize != fileSizes[i])
            {
                Debug.Log(string.Format("   After  Updater : {0}, {1}, {2} ", LogUrl.Format(url), info.downloadSize, fileSizes[i]));
            }
        }
        Debug.Log(string.Format("   End  See  !: {0} , {1} , {2}", CombinedBytes(), totalSize, reqNum));
    }

    /// <summary>Log every transfer in flight, then the totals.</summary>
    public void LogReq()
    {
        foreach (var (url, req) in reqDict)
        {
            Debug.Log(string.Format("   See  Req : {0} , {1}", req, LogUrl.Format(url)));
        }
        Debug.Log(string.Format("   End  See  !: {0} , {1} , {2}", CombinedBytes(), totalSize, isReqOver));
    }

    /// <summary>A size for people.</summary>
    public static string FormatSize(int size) => Utilities.GetFileSize(size);

    /// <summary>A duration in seconds for people.</summary>
    public static string FormatTime(float seconds) => Utilities.FormatTime(seconds);

    private int CurrentBytes(string url) => _downloadSizeDict.TryGetValue(url, out var info) ? info.downloadSize : 0;

    private int CombinedBytes()
    {
        var sum = 0;
        foreach (var info in _downloadSizeDict.Values)
        {
            sum += info.downloadSize;
        }
        return sum;
    }

    private IEnumerator ProgressRoutine()
    {
        while (true)
        {
            ReportProgress();
            yield return null;
        }
    }

    private void ReportProgress()
    {
        var bytes = CombinedBytes();
        var now = Now;
        if (now - _speedTime >= 0.5)
        {
            _halfSecondSpeed = (bytes - _speedSize) / (now - _speedTime);
            _speedTime = now;
            _speedSize = bytes;
        }
        if (_debugInfo)
        {
            BuildDebugText(bytes, now);
        }
        maxByteSize = Math.Max(maxByteSize, bytes);
        OnUpdateProgress?.Invoke(maxByteSize, totalSize);
    }

    /// <summary>The progress record of one file of a list run.</summary>
    public sealed class TaskInfo(string name)
    {
        /// <summary>The file's URL.</summary>
        public string name = name;

        /// <summary>Bytes received.</summary>
        public int downloadSize;

        /// <summary>The file's transfer has ended.</summary>
        public bool IsOver;

        public override string ToString() => string.Format("Ts:{0},{1},{2}", name, Utilities.GetFileSize(downloadSize), IsOver ? "T" : "F");
    }
}

namespace ZU;

/// <summary>A list of content files that the download manager fetches in priority order, with progress and one result.</summary>
public sealed class DownloadTask
{
    public int id;
    public int totalSize;
    // Lua contract: the game's scripts use this name; keep the spelling.
    public int _size;
    public List<ResInfo>? downLoadList;
    public List<ResInfo>? downLoadingList;
    public List<ResInfo>? failList;
    public string? destPath;
    public string? resUrl;
    public string? extraUrlParam;

    /// <summary>Ordering key: smaller values are served first.</summary>
    public int prior = 1;

    /// <summary>Called once when no file waits or is in flight; true when nothing failed.</summary>
    public Action<bool>? onResult;

    /// <summary>Called at the end of every frame while the runner runs, and once more just before <see cref="onResult"/> (bytes, total).</summary>
    public Action<int, int>? onProgress;

    /// <summary>Bytes of the finished files plus those received by the files in flight.</summary>
    public int size
    {
        get
        {
            var n = _size;
            if (downLoadingList != null)
            {
                foreach (var file in downLoadingList)
                {
                    n += file.downloadSize;
                }
            }
            return n;
        }
    }

    /// <summary>Fill the waiting list from parallel arrays, in array order.</summary>
    public void SetDownloadList(string[] downloads, int[] sizes)
    {
        downLoadList = new List<ResInfo>(downloads.Length);
        for (var i = 0; i < downloads.Length; i++)
        {
            downLoadList.Add(new ResInfo(downloads[i], i < sizes.Length ? sizes[i] : 0));
        }
    }

    /// <summary>Queue the failed files again.</summary>
    public void Retry()
    {
        downLoadList = new List<ResInfo>(failList ?? new List<ResInfo>());
        failList?.Clear();
        _size = 0;
        DownloadManager.Instance.StartDownload(this);
    }
}

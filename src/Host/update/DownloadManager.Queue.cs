using System.Collections;

namespace ZU;

/// <summary>The download manager: the task queue, its runner and the per-frame progress of queued tasks.</summary>
public sealed partial class DownloadManager
{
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
}

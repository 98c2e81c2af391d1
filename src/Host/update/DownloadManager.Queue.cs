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

    // Files the runner takes in one frame at most: files already in place are settled without a transfer,
    // and a resumed update of thousands of them should not stall one frame.
    private const int MaxStartsPerFrame = 128;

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
            if (downloadType == DownloadType.HttpClient)
            {
                FillSlots();
            }
            else if (TakeNext(out var task, out var file))
            {
                yield return RetryableDownload(task, file);
            }
            AnswerFinishedTasks();
            yield return null;
        }
    }

    // Every free transfer slot is filled at once: a file costs no frame of its own. Called by the runner
    // each frame and by a streamed download that has just given its slot back.
    private void FillSlots()
    {
        // Not while the manager stops, or once its object is gone (a routine ending then cannot start another).
        if (!status || !enable || _freeing || downloadType != DownloadType.HttpClient || !IsAlive(this) || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        for (var started = 0; started < MaxStartsPerFrame && _asyncTaskNum < AsyncNumMax && TakeNext(out var task, out var file); started++)
        {
            var slots = _asyncTaskNum;
            StartRoutine(StreamedDownload(task, file));
            if (_asyncTaskNum == slots && task.downLoadingList!.Contains(file))
            {
                // It waits for its URL or destination (another transfer has it): no slot taken, so no more now.
                break;
            }
        }
    }

    // The next file: from the back of the last task (in priority order) that has one waiting.
    private bool TakeNext(out DownloadTask task, out ResInfo file)
    {
        for (var i = downloadTasks.Count - 1; i >= 0; i--)
        {
            var t = downloadTasks[i];
            if (t.downLoadList is { Count: > 0 })
            {
                task = t;
                file = t.downLoadList[^1];
                t.downLoadList.RemoveAt(t.downLoadList.Count - 1);
                return true;
            }
        }
        task = null!;
        file = null!;
        return false;
    }

    // Every task with nothing waiting and nothing in flight leaves the queue and hears its result.
    private void AnswerFinishedTasks()
    {
        List<DownloadTask>? finished = null;
        for (var i = downloadTasks.Count - 1; i >= 0; i--)
        {
            var t = downloadTasks[i];
            if (t.downLoadList is not { Count: > 0 } && t.downLoadingList is not { Count: > 0 })
            {
                (finished ??= new List<DownloadTask>()).Add(t);
            }
        }
        if (finished == null)
        {
            return;
        }
        // Removed first: a result callback may queue the task again (Retry) or start another.
        foreach (var t in finished)
        {
            downloadTasks.Remove(t);
        }
        foreach (var t in finished)
        {
            // The last progress first, so a bar shows the whole task before the result, whatever frame it ends in.
            t.onProgress?.Invoke(t.size, t.totalSize);
            t.onResult?.Invoke(t.failList is not { Count: > 0 });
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

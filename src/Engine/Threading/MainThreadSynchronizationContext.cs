using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The loop's synchronization context: <c>await</c> continuations captured on the main thread are
/// queued here and run by the frame's dispatcher phase, once per frame. Work posted while the queue
/// is drained waits for the next frame, so a continuation that posts again cannot starve the frame.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<WorkItem> _queue = new();

    /// <summary>The number of items waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue(new WorkItem(d, state, null));

    /// <summary>Run inline on the main thread; from another thread, queue and block until the frame runs it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        _queue.Enqueue(new WorkItem(d, state, done));
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Run what was queued before this call; exceptions are logged and do not stop the drain.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                item.Done?.Set();
            }
        }
    }

    internal void Clear()
    {
        while (_queue.TryDequeue(out var item))
        {
            item.Done?.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done);
}

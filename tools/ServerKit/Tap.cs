namespace ServerKit;

/// <summary>
/// A body that flows only as fast as a test lets it: the handler made by <see cref="Faults.Metered"/> sends
/// bytes as they are released here, so a test can feed a steady trickle in step with its own clock.
/// </summary>
public sealed class Tap
{
    private readonly object _gate = new();
    private long _allowed;
    private long _sent;
    private TaskCompletionSource _changed = NewSignal();

    /// <summary>Bytes written and flushed to the client so far.</summary>
    public long Sent
    {
        get { lock (_gate) { return _sent; } }
    }

    /// <summary>Let <paramref name="count"/> more bytes through.</summary>
    public void Release(long count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (_gate)
        {
            _allowed += count;
        }
        Signal();
    }

    /// <summary>Let everything through from now on.</summary>
    public void Open() => Release(long.MaxValue / 2);

    /// <summary>Completes once at least <paramref name="count"/> bytes were flushed to the client.</summary>
    public async Task WhenSent(long count, CancellationToken cancellation = default)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (_sent >= count)
                {
                    return;
                }
                changed = _changed.Task;
            }
            await changed.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until some bytes may be sent; answers how many (at most <paramref name="max"/>).</summary>
    internal async Task<int> TakeAsync(int max, CancellationToken cancellation)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                var free = _allowed - _sent;
                if (free > 0)
                {
                    return (int)Math.Min(free, max);
                }
                changed = _changed.Task;
            }
            await changed.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    internal void MarkSent(int count)
    {
        lock (_gate)
        {
            _sent += count;
        }
        Signal();
    }

    private void Signal()
    {
        TaskCompletionSource old;
        lock (_gate)
        {
            old = _changed;
            _changed = NewSignal();
        }
        old.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}

namespace ZU;

/// <summary>
/// A one-slot asynchronous lock that serialises a socket's sends in first-come order. A free lock is
/// taken without allocating: the completed result is built once.
/// </summary>
public sealed class WSLock
{
    private readonly SemaphoreSlim _semaphore = new(1, 1);
    private readonly Releaser _releaser;
    private readonly Task<Releaser> _releaserTask;

    public WSLock()
    {
        _releaser = new Releaser(this);
        _releaserTask = Task.FromResult(_releaser);
    }

    /// <summary>Completes with the releaser once the caller holds the lock; dispose it to free the lock.</summary>
    public Task<Releaser> LockAsync()
    {
        var wait = _semaphore.WaitAsync();
        return wait.IsCompletedSuccessfully
            ? _releaserTask
            : wait.ContinueWith((_, state) => ((WSLock)state!)._releaser, this, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Gives the lock back when disposed.</summary>
    public sealed class Releaser : IDisposable
    {
        private readonly WSLock _owner;

        internal Releaser(WSLock owner) => _owner = owner;

        public void Dispose() => _owner._semaphore.Release();
    }
}

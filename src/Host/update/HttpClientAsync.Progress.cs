using Engine;

namespace ZU;

/// <summary>The asynchronous transfer: progress reports handed from the reading worker to the main thread.</summary>
public sealed partial class HttpClientAsync
{
    // Progress from the reading worker reaches the caller on the main thread, at most one report queued at a time.
    private sealed class ProgressRelay(HttpClientAsync owner, Action<int, int> onProgress)
    {
        private int _queued;

        public void Raise()
        {
            if (Interlocked.Exchange(ref _queued, 1) == 0)
            {
                MainThread.Context.Post(static s => ((ProgressRelay)s!).Deliver(), this);
            }
        }

        // The progress callbacks count in 32 bits; a larger body reports the largest count they hold.
        private static int Clamp(long value) => (int)Math.Min(value, int.MaxValue);

        private void Deliver()
        {
            Volatile.Write(ref _queued, 0);
            onProgress(Clamp(owner.ReadSize), Clamp(owner.FileSize));
        }
    }
}

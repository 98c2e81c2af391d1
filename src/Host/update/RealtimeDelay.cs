using Engine;

namespace ZU;

/// <summary>
/// Waits measured on the engine's real-time clock and completed by the main-thread dispatcher, so
/// retries and stall windows follow the injectable clock (tests move it by hand).
/// </summary>
public static class RealtimeDelay
{
    /// <summary>A task that completes on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public static Task Wait(double seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var until = Time.realtimeSinceStartupAsDouble + seconds;
        ScheduledWork? work = null;
        work = MainThread.EveryFrame(() =>
        {
            if (Time.realtimeSinceStartupAsDouble >= until)
            {
                work!.Cancel();
                done.TrySetResult();
            }
        });
        return done.Task;
    }
}

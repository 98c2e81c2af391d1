namespace Engine;

/// <summary>A handle on work given to <see cref="MainThread"/>: cancel it, or ask whether it ran.</summary>
public sealed class ScheduledWork
{
    private int _cancelled;

    internal ScheduledWork(Action action, double delaySeconds, double interval, bool everyFrame, bool timed)
    {
        Action = action;
        DelaySeconds = delaySeconds;
        Interval = interval;
        EveryFrame = everyFrame;
        Timed = timed;
    }

    internal double DelaySeconds { get; }
    internal bool Timed { get; }

    internal Action Action { get; }
    internal double Due { get; set; }
    internal double Interval { get; }
    internal bool EveryFrame { get; }

    /// <summary>True after <see cref="Cancel"/>; the work does not run again.</summary>
    public bool IsCancelled => Volatile.Read(ref _cancelled) != 0;

    /// <summary>How many times the work has run.</summary>
    public int RunCount { get; internal set; }

    /// <summary>True once one-shot work has run, or the work was cancelled.</summary>
    public bool IsDone => IsCancelled || (Interval <= 0 && !EveryFrame && RunCount > 0);

    /// <summary>Stop the work from running (again). Safe from any thread.</summary>
    public void Cancel() => Interlocked.Exchange(ref _cancelled, 1);
}

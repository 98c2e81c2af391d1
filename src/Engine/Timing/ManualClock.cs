namespace Engine;

/// <summary>A clock that moves only when told to; tests use it for real-time waits and time-outs.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public ManualClock(double start = 0)
    {
        _ticks = TimeSpan.FromSeconds(start).Ticks;
    }

    /// <summary>Readable from any thread.</summary>
    public double Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    /// <summary>Move the clock forward by <paramref name="seconds"/> (not negative).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot go backwards.");
        }
        Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
    }

    public void Advance(TimeSpan span) => Advance(span.TotalSeconds);
}

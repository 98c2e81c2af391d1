using System.Diagnostics;
using System.Globalization;

namespace Player;

/// <summary>
/// The wall time of the last N frames, each from the end of one frame's present to the end of the next (the
/// whole frame: input, scripts, UI, drawing, swap), summed up in one line when the run ends. Every earlier
/// frame is warm-up and only overwrites the ring.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _ring;
    private long _last;
    private int _count;

    public FrameStats(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        _ring = new double[frames];
    }

    /// <summary>Frames recorded so far (at most the ring's size count).</summary>
    public int Recorded => Math.Min(_count, _ring.Length);

    /// <summary>Called once per frame after it was presented.</summary>
    public void Step() => Record(Stopwatch.GetTimestamp());

    /// <summary>Record a frame that ended at <paramref name="timestamp"/> (<see cref="Stopwatch"/> ticks).</summary>
    public void Record(long timestamp)
    {
        if (_last != 0)
        {
            _ring[_count % _ring.Length] = (timestamp - _last) * 1000.0 / Stopwatch.Frequency;
            _count++;
        }
        _last = timestamp;
    }

    /// <summary>
    /// The summary line: "frame-stats: N frames, mean M ms, median D ms, min A ms, max B ms" (invariant
    /// numbers, three decimals), or a sentence saying no frame was timed.
    /// </summary>
    public string Summary()
    {
        var n = Recorded;
        if (n == 0)
        {
            return "frame-stats: no frame was timed (the run ended after its first frame).";
        }
        var times = _ring.AsSpan(0, n).ToArray();
        Array.Sort(times);
        var median = n % 2 == 1 ? times[n / 2] : (times[n / 2 - 1] + times[n / 2]) / 2;
        var mean = times.Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: {n} frames, mean {mean:0.000} ms, median {median:0.000} ms, min {times[0]:0.000} ms, max {times[^1]:0.000} ms");
    }
}

/*
 * Feeds FrameStats made-up timestamps instead of real frames, so the summary text can be compared
 * exactly. A frame's length is the gap between two Record calls.
 */
using System.Diagnostics;

namespace Player.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// Timestamps are in Stopwatch ticks, whose rate depends on the machine.
    /// </summary>
    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Theory]
    // Frame lengths in ms (each the time since the previous frame ended); the ring keeps the last three.
    [InlineData(new[] { 1.0, 2.0, 3.0, 10.0 }, "3 frames, mean 5.000 ms, median 3.000 ms, min 2.000 ms, max 10.000 ms")]
    [InlineData(new[] { 4.0, 2.0 }, "2 frames, mean 3.000 ms, median 3.000 ms, min 2.000 ms, max 4.000 ms")]
    [InlineData(new[] { 7.5 }, "1 frames, mean 7.500 ms, median 7.500 ms, min 7.500 ms, max 7.500 ms")]
    public void Sums_up_the_last_frames_between_presents(double[] frames, string summary)
    {
        var stats = new FrameStats(3);
        var t = Ticks(1000);
        // Only sets the starting point: n lengths take n + 1 calls.
        stats.Record(t);
        foreach (var ms in frames)
        {
            t += Ticks(ms);
            stats.Record(t);
        }
        // With four frames the 1 ms one drops out: (2 + 3 + 10) / 3 = 5. For 4 and 2 the median is
        // their midpoint, 3.
        Assert.Equal(Math.Min(3, frames.Length), stats.Recorded);
        Assert.Equal("frame-stats: " + summary, stats.Summary());
    }

    [Fact]
    public void A_run_of_one_frame_says_that_nothing_was_timed()
    {
        var stats = new FrameStats(10);
        stats.Record(Ticks(500));
        Assert.Equal(0, stats.Recorded);
        Assert.StartsWith("frame-stats: no frame was timed", stats.Summary());
    }
}

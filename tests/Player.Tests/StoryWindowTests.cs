namespace Player.Tests;

/// <summary>
/// The "story" screen in a real 540x960 window: a timeline types the speech line out from 2.6 s; the
/// left key scrubs half a second back, and the line shows fewer characters again.
/// </summary>
[Collection(QuietWindowCollection.Name)]
public sealed class StoryWindowTests
{
    // The speech line's area (white text, under the keeper's gold name).
    private const int X0 = 20, Y0 = 455, X1 = 520, Y1 = 640;

    [Fact]
    public void Two_scrub_times_show_different_numbers_of_drawn_characters()
    {
        const int Start = WindowRun.Settled;
        // The screen opens within the first frames; 4.5 s in, most of the line is typed.
        using var run = new WindowRun("story", 540, 960)
            .ShotAt(Start + 220, "later")
            .InputAt($"{Start + 221}:key-tap(LeftArrow)")
            .InputAt($"{Start + 222}:key-tap(LeftArrow)")
            .ShotAt(Start + 224, "earlier")
            .Run();
        var later = run.Shot("later").Count(X0, Y0, X1, Y1, Screenshot.White);
        var earlier = run.Shot("earlier").Count(X0, Y0, X1, Y1, Screenshot.White);
        Assert.True(later > 700, $"the speech line is not typed out: {later} white pixels");
        Assert.True(earlier < later * 0.8, $"scrubbing back one second left {earlier} of {later} white pixels");
        Assert.True(earlier > 0, "scrubbed back, the line should still show its first characters");
        Assert.Contains("[Story] time ", run.Stdout, StringComparison.Ordinal);
    }
}

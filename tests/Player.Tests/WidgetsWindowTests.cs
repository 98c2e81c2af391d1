namespace Player.Tests;

/// <summary>
/// The "widgets" screen in a real 540x960 window (portrait, 750x1334 canvas units at 0.72 pixels each):
/// "领取" is centred at (270, 170), 230x79 pixels, and shrinks to 85% while held.
/// </summary>
[Collection(QuietWindowCollection.Name)]
public sealed class WidgetsWindowTests
{
    private const int ClaimX = 270, ClaimY = 170;

    private static bool Blue((int R, int G, int B) p) => p.B > 110 && p.B > p.R + 50;

    [Fact]
    public void The_held_button_is_drawn_smaller_and_clicks_with_a_sound_but_not_twice_within_a_second()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("widgets", 540, 960)
            .ShotAt(Start, "released")
            .InputAt($"{Start + 1}:click({ClaimX},{ClaimY})")
            .InputAt($"{Start + 20}:click({ClaimX},{ClaimY})")
            .InputAt($"{Start + 40}:press({ClaimX},{ClaimY})")
            .ShotAt(Start + 60, "held")
            .InputAt($"{Start + 61}:release({ClaimX},{ClaimY})")
            .Run();
        int Button(Screenshot s) => s.Count(100, 110, 440, 230, Blue);
        var released = Button(run.Shot("released"));
        var held = Button(run.Shot("held"));
        Assert.True(released > 12000, $"the button is not there: {released} blue pixels");
        // 85% in each direction is about 72% of the area.
        Assert.InRange(held, released * 0.6, released * 0.82);

        var lines = run.Stdout.Split('\n');
        Assert.Contains("[Widgets] guide claim -> Claim", run.Stdout, StringComparison.Ordinal);
        // The second click came a third of a second after the first: refused, without a sound; the held
        // press, released a second after the first click, is accepted.
        Assert.Equal(["[Widgets] claim 1", "[Widgets] claim 2"], lines.Where(l => l.StartsWith("[Widgets] claim ", StringComparison.Ordinal)).Select(l => l.Trim()));
        Assert.Equal(2, lines.Count(l => l.StartsWith("[GameAudio] play click Effect", StringComparison.Ordinal)));
    }
}

namespace Player.Tests;

/// <summary>The sample's "game" screen in a real window, driven by scripted input.</summary>
public sealed class GameScreenWindowTests
{
    // The help line's plate at the bottom of the portrait UI column (750 x 1334 canvas units drawn 720
    // pixels high in the middle of 1280x720, 0.54 pixels a unit): 72 to 152 units above the bottom.
    private const int HelpX0 = 437, HelpY0 = 636, HelpX1 = 843, HelpY1 = 684;

    private static bool Green((int R, int G, int B) p) => p.G > 90 && p.R < 90 && p.B < 80;

    [Fact]
    public void A_scripted_click_drops_a_coin_where_it_points_and_a_key_tap_reaches_the_game()
    {
        const int Start = WindowRun.Settled;
        // (200, 200) from the top-left lies between the map's own coins.
        using var run = new WindowRun("game")
            .ShotAt(Start, "before")
            .InputAt($"{Start + 1}:click(200,200);key-tap(F1)")
            .ShotAt(Start + 20, "after")
            .Run();
        var before = run.Shot("before");
        var after = run.Shot("after");

        Assert.True(before.Count(Green) > 1280 * 720 / 5, "the map of green tiles is not shown");
        Assert.Equal(0, before.Count(180, 180, 220, 220, Screenshot.Gold));
        // The coin is a disc about 60 pixels across centred on the click.
        var coin = after.Count(180, 180, 220, 220, Screenshot.Gold);
        Assert.True(coin > 1000, $"no coin where the click was: {coin} gold pixels around (200, 200)");
        // Nothing else changed in the lower right, around the help line (which F1 rewrites).
        foreach (var (x0, y0, x1, y1) in new[] { (600, 560, 1280, HelpY0), (600, HelpY1, 1280, 720), (HelpX1, HelpY0, 1280, HelpY1) })
        {
            Assert.Equal(0, after.Differences(before, x0, y0, x1, y1));
        }
        // F1 asks the SDK bridge, whose answer replaces the help line at the bottom of the UI column.
        Assert.True(after.Differences(before, HelpX0, HelpY0, HelpX1, HelpY1) > 200, "the F1 key did not change the help line");
    }

    [Fact]
    public void A_scripted_drag_pans_the_map_with_the_pointer()
    {
        const int Start = WindowRun.Settled;
        // One tile is 72 pixels (a camera half-height of 5 units in 720 pixels): drag right by two.
        using var run = new WindowRun("game")
            .ShotAt(Start, "before")
            .InputAt($"{Start + 1}:drag(300,500,444,500,8)")
            .ShotAt(Start + 12, "after")
            .Run();
        var before = run.Shot("before");
        var after = run.Shot("after");
        // Left of the portrait UI column in the middle (its banner and event card stay put) and away from
        // the blinking centre tile, the picture moved 144 pixels right.
        var moved = 0;
        var total = 0;
        for (var y = 400; y < 700; y += 3)
        {
            for (var x = 20; x < 290; x += 3)
            {
                total++;
                moved += after.At(x + 144, y) == before.At(x, y) ? 1 : 0;
            }
        }
        Assert.True(moved > total * 95 / 100, $"only {moved} of {total} pixels moved with the drag");
        Assert.True(after.Differences(before, 20, 400, 434, 700) > 10_000, "the map did not move");
    }
}

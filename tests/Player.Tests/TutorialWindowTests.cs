namespace Player.Tests;

/// <summary>
/// The "tutorial" screen in a real 540 x 960 window: 90 frames after it opens the guide dims the screen
/// with a framed hole around the build button (its centre at a quarter of the height from the bottom), then
/// a round hole around the house (one third of the view above the centre). Both positions follow from anchors
/// and the map camera, not from the canvas scale.
/// </summary>
public sealed class TutorialWindowTests
{
    private const int W = 540, H = 960;
    private const int ButtonX = 270, ButtonY = 720;
    private const int HouseX = 270, HouseY = 320;

    // Points well away from both holes and from the hint bubble.
    private static readonly (int X, int Y)[] Outside = { (40, 40), (500, 40), (40, 560), (500, 560), (40, 920), (500, 920) };

    [Fact]
    public void The_guide_dims_outside_the_hole_leaves_the_hole_alone_and_follows_clicks()
    {
        // The screen opens before Settled; the guide 90 frames after that, so by Guide at the latest.
        const int Start = WindowRun.Settled, Guide = Start + 92;
        using var run = new WindowRun("tutorial", W, H)
            .ShotAt(Start + 2, "plain")
            .ShotAt(Guide, "button")
            .InputAt($"{Guide + 2}:click(40,200)")
            .ShotAt(Guide + 4, "shaking")
            .InputAt($"{Guide + 6}:click({ButtonX},{ButtonY})")
            .ShotAt(Guide + 10, "house")
            .InputAt($"{Guide + 12}:click({HouseX},{HouseY})")
            .ShotAt(Guide + 16, "done")
            .Run();
        Assert.DoesNotContain("[Guide]", Before(run.Stdout, "[Screens] open tutorial"), StringComparison.Ordinal);
        var plain = run.Shot("plain");
        var button = run.Shot("button");
        var house = run.Shot("house");
        var done = run.Shot("done");

        Assert.Contains("[Guide] step 1: BuildButton", run.Stdout, StringComparison.Ordinal);
        AssertDimmed(plain, button, "the button step");
        AssertClear(plain, button, ButtonX, ButtonY, "the button's hole");
        // The hole is framed: the dimming stops around the button, not at the screen's edge.
        AssertDimmedAt(plain, button, ButtonX, ButtonY - 150, "above the button's hole");

        // A click outside shakes the hint (the bubble above the hole moves) and moves nothing on; the click on
        // the button's hole does.
        Assert.NotEqual(0, button.Differences(run.Shot("shaking"), 100, 560, 440, 660));
        Assert.Equal(["[Guide] step 1: the click missed, the hint shakes"], Lines(run.Stdout, "[Guide] step 1: the click"));
        Assert.Contains("[Guide] step 1 done", run.Stdout, StringComparison.Ordinal);
        Assert.Single(Lines(run.Stdout, "[Tutorial] build"));

        Assert.Contains("[Guide] step 2: House", run.Stdout, StringComparison.Ordinal);
        AssertDimmed(plain, house, "the house step");
        AssertClear(plain, house, HouseX, HouseY, "the house's hole");
        AssertDimmedAt(plain, house, ButtonX, ButtonY, "the button, once the guide moved on");

        Assert.Contains("[Guide] done", run.Stdout, StringComparison.Ordinal);
        Assert.Single(Lines(run.Stdout, "[Tutorial] house"));
        // The overlay is gone: the corners show as before the guide.
        foreach (var (x, y) in Outside)
        {
            done.AssertNear(x, y, plain.At(x, y), "the map after the guide");
        }
    }

    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    private static void AssertDimmed(Screenshot before, Screenshot after, string what)
    {
        foreach (var (x, y) in Outside)
        {
            AssertDimmedAt(before, after, x, y, what);
        }
    }

    private static void AssertDimmedAt(Screenshot before, Screenshot after, int x, int y, string what)
    {
        var b = Brightness(before.At(x, y));
        var a = Brightness(after.At(x, y));
        Assert.True(b > 60, $"({x}, {y}) is too dark before the guide to measure: {before.At(x, y)}");
        Assert.True(a * 2 <= b, $"{what}: ({x}, {y}) went from {before.At(x, y)} to {after.At(x, y)}, not down to half");
    }

    private static void AssertClear(Screenshot before, Screenshot after, int cx, int cy, string what)
    {
        for (var y = cy - 16; y <= cy + 16; y += 4)
        {
            for (var x = cx - 16; x <= cx + 16; x += 4)
            {
                after.AssertNear(x, y, before.At(x, y), what, tolerance: 6);
            }
        }
    }

    private static string Before(string stdout, string line)
    {
        var at = stdout.IndexOf(line, StringComparison.Ordinal);
        Assert.True(at >= 0, $"\"{line}\" is not in the Player's output\n{stdout}");
        return stdout[..at];
    }

    private static string[] Lines(string stdout, string prefix) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

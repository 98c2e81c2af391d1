namespace Player.Tests;

/// <summary>
/// The game screen's UI fitted to a tall portrait window (540x1200) in a real window: the canvas
/// matches the width (0.72 pixels a canvas unit) and the UI sits in the safe area less 15 pixels of
/// letterbox at the top and bottom; N gives it a notch (a safe area from 36 to 1128 pixels from the
/// bottom, no letterbox left), M mirrors it, the labels still reading left to right.
/// </summary>
public sealed class FitWindowTests
{
    // The language button's left end and its label's box, 92 canvas units below the UI's top edge.
    private const int ButtonLeftX = 30, LabelX0 = 30, LabelX1 = 114;
    private const int TopPlain = 82, TopNotch = 138;

    // Mirrored about the window's centre, the button's centre moves from x 72 to 468.
    private const int MirrorShift = 540 - (2 * 72);

    private static bool ButtonBlue((int R, int G, int B) p) => p.B > 200 && p.R < 120 && p.G > 130 && p.G < 180;

    [Fact]
    public void A_notch_moves_the_UI_into_the_safe_area_and_a_mirror_flips_it_with_its_labels_upright()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("game", 540, 1200)
            .ShotAt(Start + 2, "plain")
            .InputAt($"{Start + 3}:key-tap(N)")
            .ShotAt(Start + 6, "notch")
            .InputAt($"{Start + 7}:key-tap(M)")
            .ShotAt(Start + 10, "mirrored")
            .Run();
        var plain = run.Shot("plain");
        var notch = run.Shot("notch");
        var mirrored = run.Shot("mirrored");

        // 15.36 pixels of letterbox, then 92 units (66 pixels) down to the button's centre.
        Assert.True(ButtonBlue(plain.At(ButtonLeftX, TopPlain)), $"no button at its place under the letterbox: {plain.At(ButtonLeftX, TopPlain)}");
        // Under the notch the UI's top edge is 72 pixels down.
        Assert.False(ButtonBlue(notch.At(ButtonLeftX, TopPlain)), "the button did not move under the notch");
        Assert.True(ButtonBlue(notch.At(ButtonLeftX, TopNotch)), $"no button below the notch: {notch.At(ButtonLeftX, TopNotch)}");
        Assert.Contains("[Fit] notch on", run.Stdout, StringComparison.Ordinal);

        // Mirrored: the button is at the right end, and its label is the same picture moved, not flipped.
        Assert.True(ButtonBlue(mirrored.At(540 - 1 - ButtonLeftX, TopNotch)), $"no button at the right: {mirrored.At(540 - 1 - ButtonLeftX, TopNotch)}");
        Assert.False(ButtonBlue(mirrored.At(ButtonLeftX, TopNotch)), "the button stayed at the left");
        int moved = 0, flipped = 0, total = 0;
        for (var y = TopNotch - 12; y < TopNotch + 13; y++)
        {
            for (var x = LabelX0; x < LabelX1; x++)
            {
                total++;
                moved += Near(notch.At(x, y), mirrored.At(x + MirrorShift, y)) ? 1 : 0;
                flipped += Near(notch.At(x, y), mirrored.At(540 - 1 - x, y)) ? 1 : 0;
            }
        }
        Assert.True(moved > total * 98 / 100, $"the mirrored label is not the same picture moved: {moved} of {total} pixels");
        Assert.True(flipped < total * 85 / 100, $"the mirrored label looks flipped: {flipped} of {total} pixels match the flipped picture");
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;
}

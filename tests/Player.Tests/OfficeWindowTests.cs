namespace Player.Tests;

/// <summary>
/// The sample's "office" screen in a real 540 x 960 window: the fog over the map, lifted by a click (fading
/// in) or by "reveal all" (at once). The yard fills the window's width, 45 pixels a unit, the camera centred
/// on (5, 7); a cell (x, y) has its centre at (270 + (x + 0.5 - 5) * 45, 480 - (y + 0.5 - 7) * 45).
/// </summary>
public sealed class OfficeWindowTests
{
    // A carpet cell in the meeting corner, off every villager's route: hidden until revealed.
    private const int HiddenX = 382, HiddenY = 322;

    // An oak cell by the entrance rows, revealed from the start.
    private const int LitX = 112, LitY = 727;

    // "reveal all", the middle button at the bottom.
    private const int RevealAllX = 270, RevealAllY = 901;

    private static double Luma(Screenshot shot, int cx, int cy)
    {
        double sum = 0;
        for (var y = cy - 5; y < cy + 5; y++)
        {
            for (var x = cx - 5; x < cx + 5; x++)
            {
                var (r, g, b) = shot.At(x, y);
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
            }
        }
        return sum / 100;
    }

    [Fact]
    public void Fog_covered_cells_are_dark_and_reveal_all_lifts_the_fog_within_one_frame()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("office", 540, 960)
            .ShotAt(Start, "fogged")
            .InputAt($"{Start + 2}:click({RevealAllX},{RevealAllY})")
            .ShotAt(Start + 3, "revealed")
            .Run();
        var fogged = run.Shot("fogged");
        var revealed = run.Shot("revealed");

        Assert.True(Luma(fogged, HiddenX, HiddenY) < 45, $"the hidden cell is not dark under the fog: {Luma(fogged, HiddenX, HiddenY):0}");
        Assert.True(Luma(fogged, LitX, LitY) > 120, $"the revealed cell is not lit: {Luma(fogged, LitX, LitY):0}");
        Assert.True(Luma(revealed, HiddenX, HiddenY) > 100, $"one frame after \"reveal all\" the cell is still dark: {Luma(revealed, HiddenX, HiddenY):0}");
        Assert.Contains("[Office] reveal all", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("[Office] layout hash ", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_on_a_hidden_cell_fades_it_in_over_several_frames()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("office", 540, 960)
            .InputAt($"{Start}:click({HiddenX},{HiddenY})")
            .ShotAt(Start + 3, "early")
            .ShotAt(Start + 10, "middle")
            .ShotAt(Start + 80, "late")
            .Run();
        var early = Luma(run.Shot("early"), HiddenX, HiddenY);
        var middle = Luma(run.Shot("middle"), HiddenX, HiddenY);
        var late = Luma(run.Shot("late"), HiddenX, HiddenY);

        Assert.Contains("[Office] revealed 9 cells around 7,10", run.Stdout, StringComparison.Ordinal);
        Assert.True(early < middle && middle < late, $"no fade: {early:0}, {middle:0}, {late:0}");
        Assert.True(early < 90, $"the cell was lit at once instead of fading: {early:0}");
        Assert.True(late > 100, $"the cell never came out of the fog: {late:0}");
    }

    private static bool Yard((int R, int G, int B) p) => p.G > 100 && p.G > p.R && p.G >= p.B - 40;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_yard_fills_the_window_s_width_whatever_its_shape(int width, int height)
    {
        using var run = new WindowRun("office", width, height).ShotAt(WindowRun.Settled, "shot").Run();
        var shot = run.Shot("shot");
        // Both edge columns at mid-height show the yard, not the camera's dark background.
        for (var y = height / 2 - 20; y < height / 2 + 20; y += 10)
        {
            Assert.True(Yard(shot.At(1, y)), $"left edge at y {y} is {shot.At(1, y)}");
            Assert.True(Yard(shot.At(width - 2, y)), $"right edge at y {y} is {shot.At(width - 2, y)}");
        }
    }
}

using System.Globalization;

namespace Player.Tests;

/// <summary>
/// The "office" screen's layout check, chest effect and rock, read from the log of a headless 540 x 960
/// run. Cells are 45 pixels, cell (x, y) centred at (270 + (x - 4.5) * 45, 480 - (y - 6.5) * 45) from the
/// top-left; the sofa button is the right one at the bottom (444, 901).
/// </summary>
public sealed class OfficeHeadlessTests
{
    private static (string Stdout, string Stderr) Run(params string[] inputs)
    {
        using var dir = new TempDir();
        var start = WindowRun.Settled;
        var args = new List<string>
        {
            "--headless", "--screen", "office", "--fixed-step", "--size", "540x960", "--frames", (start + 150).ToString(CultureInfo.InvariantCulture),
            "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save"),
        };
        foreach (var line in inputs)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            args.Add("--input-at");
            args.Add($"{start + int.Parse(line[..colon], CultureInfo.InvariantCulture)}{line[colon..]}");
        }
        var result = PlayerProcess.Run(args, needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"the Player exited with {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return (result.Stdout, result.Stderr);
    }

    private static string[] Lines(string stdout, string prefix) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.Contains(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Moving_the_sofa_onto_the_other_reports_the_overlap_and_the_hash_returns_when_it_moves_back()
    {
        var (stdout, stderr) = Run("0:click(444,901)", "10:click(444,901)");
        var hashes = Lines(stdout, "[Office] layout hash ");
        Assert.Equal(3, hashes.Length);
        Assert.Matches("layout hash [0-9a-f]{32}$", hashes[0]);
        Assert.EndsWith("layout hash none", hashes[1], StringComparison.Ordinal);
        Assert.Equal(hashes[0], hashes[2]);
        Assert.Contains("OfficeFloor(Clone) 装饰物重叠：2,9", stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_chest_effect_removes_itself_when_its_longest_part_ends_and_the_rock_takes_clicks_inside_its_outline_only()
    {
        // The chest at cell (8, 1); the rock's picture spans (1.0..2.4, -0.1..0.9): (90, 760) is inside its
        // box but outside the boulder, (121, 770) on the stone.
        var (stdout, _) = Run("0:click(427,727)", "5:click(90,760)", "10:click(121,770)");
        var effect = Lines(stdout, "[Office] chest effect ");
        Assert.Equal(2, effect.Length);
        var lasts = double.Parse(effect[0].Split(' ')[^2], CultureInfo.InvariantCulture);
        var gone = double.Parse(effect[1].Split(' ')[^2], CultureInfo.InvariantCulture);
        Assert.Equal(1.6, lasts, 2);
        // Removed in the frame its time is up (frames are 1/60 s).
        Assert.InRange(gone, lasts, lasts + 2.0 / 60);
        Assert.Single(Lines(stdout, "[Office] rock clicked"));
    }

    [Fact]
    public void The_coordinates_button_shows_and_hides_a_label_on_every_floor_cell()
    {
        var (stdout, _) = Run("0:click(96,901)", "5:click(96,901)");
        Assert.Equal(new[] { "[Office] cell coordinates shown", "[Office] cell coordinates hidden" }, Lines(stdout, "[Office] cell coordinates"));
    }
}

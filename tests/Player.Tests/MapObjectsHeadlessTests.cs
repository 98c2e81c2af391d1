using System.Globalization;

namespace Player.Tests;

/// <summary>
/// Who takes a pointer on the "game" screen, read from the log of a headless Player run: a map object,
/// the HUD or the ground (which drops a coin). Positions are pixels from the top-left of 1280x720.
/// </summary>
public sealed class MapObjectsHeadlessTests
{
    // The house at (424, 288), the crate at (928, 432), the HUD's panel button at (1232, 92), bare
    // ground at (200, 200). The drag threshold is 10 pixels; a click allows about 14 of movement after it.
    [Theory]
    [InlineData("click(424,288)", "[Map] toast House", "")]
    [InlineData("drag(424,288,454,288,3)", "", "")]
    [InlineData("click(200,200)", "", "[Markers] coin at 200,520")]
    [InlineData("click(928,432)", "[Map] toast Crate", "")]
    [InlineData("drag(928,432,988,432,3)", "", "")]
    [InlineData("click(1232,92)", "[Map] panel open", "")]
    public void A_pointer_goes_to_what_it_pressed(string input, string mapLine, string coinLine)
    {
        using var dir = new TempDir();
        var start = WindowRun.Settled;
        var result = PlayerProcess.Run(
            ["--headless", "--screen", "game", "--fixed-step", "--size", "1280x720", "--frames", (start + 20).ToString(CultureInfo.InvariantCulture),
             "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save"), "--input-at", $"{start}:{input}"],
            needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"the Player exited with {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains("[Screens] open game", result.Stdout, StringComparison.Ordinal);
        var mapLines = Lines(result.Stdout, "[Map] ");
        var coinLines = Lines(result.Stdout, "[Markers] coin");
        Assert.Equal(mapLine.Length == 0 ? [] : new[] { mapLine }, mapLines);
        Assert.Equal(coinLine.Length == 0 ? [] : new[] { coinLine }, coinLines);
    }

    private static string[] Lines(string stdout, string prefix) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

using System.Globalization;

namespace Player.Tests;

/// <summary>
/// The "gallery" screen's keys and its level-up button, read from the log of a headless Player run at
/// 540x960 (the button "升级" at (414, 829) from the top-left).
/// </summary>
public sealed class GalleryHeadlessTests
{
    [Theory]
    [InlineData("0:key-tap(M)|2:key-tap(M)|4:key-tap(M)", "[Gallery] mirror Vertical|[Gallery] mirror Quarter|[Gallery] mirror Horizontal")]
    [InlineData("0:key-tap(U)|3:click(414,829)", "[Gallery] level 2|[Gallery] level 3")]
    // A second cast while the skill cools down is refused.
    [InlineData("0:key-tap(Space)|30:key-tap(Space)|260:key-tap(Space)", "[Gallery] cast|[Gallery] cast")]
    public void Keys_and_the_button_drive_the_widgets(string input, string expected)
    {
        using var dir = new TempDir();
        var start = WindowRun.Settled;
        var args = new List<string>
        {
            "--headless", "--screen", "gallery", "--fixed-step", "--size", "540x960", "--frames", (start + 300).ToString(CultureInfo.InvariantCulture),
            "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save"),
        };
        foreach (var line in input.Split('|'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            args.Add("--input-at");
            args.Add($"{start + int.Parse(line[..colon], CultureInfo.InvariantCulture)}{line[colon..]}");
        }
        var result = PlayerProcess.Run(args, needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"the Player exited with {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var lines = result.Stdout.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("[Gallery] ", StringComparison.Ordinal) && !l.StartsWith("[Gallery] layout", StringComparison.Ordinal))
            .Select(l => l.StartsWith("[Gallery] cast", StringComparison.Ordinal) ? "[Gallery] cast" : l).ToArray();
        Assert.Equal(expected.Split('|'), lines);
        // The widgets met no bad value on the way.
        Assert.DoesNotContain("[Graphic]", result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("[Radar]", result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("[Head]", result.Stdout, StringComparison.Ordinal);
    }
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// <c>--device</c> without a window: the run stands in for a notch phone or a tablet, and the game's
/// canvas helper fits its "SafeArea" to that device's safe area (read from its debug line, category
/// "Global"), in the first frame and after the window changes size.
/// </summary>
public sealed partial class DeviceOptionTests
{
    [GeneratedRegex(@"Screen\.safeArea\.position: \(([-\d.E]+), ([-\d.E]+)\)\s+Screen\.safeArea\.size: \(([-\d.E]+), ([-\d.E]+)\)[\s\S]*?anchorMin: \(([-\d.E]+), ([-\d.E]+)\)\s+anchorMax: \(([-\d.E]+), ([-\d.E]+)\)")]
    private static partial Regex Applied();

    private static float[] Numbers(Match m) =>
        Enumerable.Range(1, 8).Select(i => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();

    private static PlayerProcess.Result Run(TempDir dir, string device, string size) =>
        PlayerProcess.Run(["--headless", "--device", device, "--size", size, "--frames", "40", "--log-filter", "Global",
            "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save")], needsDisplay: false);

    [Theory]
    // The notch phone's model is on the notch list and it runs Android 8, so the game takes 100 more
    // pixels off the top: (0, 47) 1080 x 2199 from the platform, 2099 high in use, no margin needed.
    [InlineData("notch-phone", "1080x2340", new float[] { 0, 47, 1080, 2199, 0, 47f / 2340, 1, (47f + 2099) / 2340 })]
    // The tablet is wider than the design: the SafeArea is the centred design box.
    [InlineData("tablet", "1536x2048", new float[] { 0, 0, 1536, 2023, 0.5f, 0.5f, 0.5f, 0.5f })]
    public void The_device_stand_in_gives_the_game_its_safe_area(string device, string size, float[] expected)
    {
        using var dir = new TempDir();
        var result = Run(dir, device, size);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Contains($"Player stands in for the device \"{device}\"", result.Stdout);
        var applied = Applied().Matches(result.Stdout);
        Assert.True(applied.Count > 0, "no \"Applied SafeArea\" line\n" + result.Stdout);
        var got = Numbers(applied[0]);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-3f, $"value {i}: expected {expected[i]}, got {got[i]}\n{applied[0].Value}");
        }
    }
}

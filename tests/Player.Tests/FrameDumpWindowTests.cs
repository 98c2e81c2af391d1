using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>The game screen's frame described by <c>--frame-dump</c> and timed by <c>--frame-stats</c>, in a real window.</summary>
public sealed partial class FrameDumpWindowTests
{
    [Fact]
    public void The_game_screen_describes_its_last_frame_and_times_the_frames_before_it()
    {
        const int Last = WindowRun.Settled + 20;
        using var run = new WindowRun("game", 540, 960) { Frames = Last };
        var folder = run.File("frame");
        run.Options("--language", "en", "--frame-dump", folder, "--frame-stats", "20").Run();

        var stats = StatsLine().Match(run.Stdout);
        Assert.True(stats.Success, $"no frame-stats line\n{run.Stdout}");
        Assert.Equal("20", stats.Groups[1].Value);
        Assert.InRange(double.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture), 0.01, 1000);
        Assert.Contains($"The last frame is described in {Path.Combine(folder, "frame.txt")}.", run.Stdout);

        var lines = File.ReadAllLines(Path.Combine(folder, "frame.txt"));
        Assert.Equal("size 540 960", lines[0]);
        // The map's camera clears the screen first; the UI passes draw over it.
        Assert.StartsWith("pass ", lines[1]);
        Assert.NotEqual("pass -", lines[1]);
        var quads = lines.Where(l => l.StartsWith("quad ", StringComparison.Ordinal)).ToList();
        Assert.True(quads.Count > 50, $"only {quads.Count} quads described");
        Assert.All(quads, q => Assert.Equal(21, q.Split(' ').Length));
        // Every texture a quad samples is beside the description, as a PNG of its own size.
        var textures = lines.Where(l => l.StartsWith("texture ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).Distinct().ToList();
        Assert.NotEmpty(textures);
        Assert.All(textures, t => Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(folder, t))[..4]));
        // The glyphs, in drawing order, spell the labels: the event card's title among them.
        var text = string.Concat(lines.Where(l => l.StartsWith("glyph ", StringComparison.Ordinal))
            .Select(l => char.ConvertFromUtf32(int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture))));
        Assert.Contains("Limitedevent:CoinFestival", text);
        var firstGlyph = Array.FindIndex(lines, l => l.StartsWith("glyph ", StringComparison.Ordinal));
        Assert.Contains(lines[..firstGlyph], l => l.StartsWith("font ", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^frame-stats: (\d+) frames, mean [0-9.]+ ms, median ([0-9.]+) ms, min [0-9.]+ ms, max [0-9.]+ ms$", RegexOptions.Multiline)]
    private static partial Regex StatsLine();
}

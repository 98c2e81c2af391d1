using System.Globalization;

namespace Player.Tests;

/// <summary>
/// Where the lobby's presses and Esc lead, read from the "[Screens] open" lines of a headless Player run
/// in 540x960 (the feature buttons at x 144 and 396, rows at y 451, 581, 710 and 840; the event card at
/// (270, 242)). Esc goes back only from a screen the lobby opened.
/// </summary>
public sealed class HomeHeadlessTests
{
    // Inputs are "FRAME:EVENTS" (frames after the screen settled) split by '|'; so are the screens.
    [Theory]
    // Every button opens its screen, and Esc on each comes back to the lobby.
    [InlineData("home",
        "0:click(144,451)|20:key-tap(Escape)|40:click(396,451)|60:key-tap(Escape)|80:click(144,581)|100:key-tap(Escape)|120:click(396,581)|140:key-tap(Escape)|" +
        "160:click(144,710)|180:key-tap(Escape)|200:click(396,710)|220:key-tap(Escape)|240:click(144,840)|260:key-tap(Escape)|280:click(396,840)|300:key-tap(Escape)",
        "home|game|home|widgets|home|gallery|home|chat|home|photo|home|story|home|office|home|tutorial|home")]
    // The event card opens the map its event is on.
    [InlineData("home", "0:click(270,242)|20:key-tap(Escape)", "home|game|home")]
    // Esc on the lobby itself, and a second Esc after the way back, go nowhere.
    [InlineData("home", "0:key-tap(Escape)|10:click(396,451)|30:key-tap(Escape)|40:key-tap(Escape)", "home|widgets|home")]
    // A screen opened directly (--screen) keeps Esc to itself.
    [InlineData("widgets", "0:key-tap(Escape)", "widgets")]
    [InlineData("game", "0:key-tap(Escape)", "game")]
    public void Presses_and_Esc_lead_to_these_screens(string screen, string input, string screens)
    {
        using var dir = new TempDir();
        var start = WindowRun.Settled;
        var lines = input.Split('|');
        var last = lines.Max(l => int.Parse(l[..l.IndexOf(':', StringComparison.Ordinal)], CultureInfo.InvariantCulture));
        var args = new List<string>
        {
            "--headless", "--screen", screen, "--fixed-step", "--size", "540x960", "--frames", (start + last + 20).ToString(CultureInfo.InvariantCulture),
            "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save"),
        };
        foreach (var line in lines)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            args.Add("--input-at");
            args.Add($"{start + int.Parse(line[..colon], CultureInfo.InvariantCulture)}{line[colon..]}");
        }
        var result = PlayerProcess.Run(args, needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"the Player exited with {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var opened = result.Stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("[Screens] open ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[2]).ToArray();
        Assert.Equal(screens.Split('|'), opened);
        Assert.DoesNotContain("LuaException", result.Stdout + result.Stderr, StringComparison.Ordinal);
    }
}

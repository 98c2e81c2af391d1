using System.Globalization;

namespace Player.Tests;

/// <summary>
/// Who takes a pointer on the "game" screen, read from the log of a headless Player run: a map object,
/// the HUD or the ground (which drops a coin). Positions are pixels from the top-left of 1280x720,
/// where the portrait UI (750 x 1334 canvas units) is a column 720 pixels high in the middle.
/// </summary>
public sealed class MapObjectsHeadlessTests
{
    // The house at (532, 216), the crate at (748, 403), the HUD's panel button at (816, 50) and the
    // panel's close button at (780, 268), bare ground at (200, 200); the help line and the chat label
    // are labels the pointer goes through. The drag threshold is 10 pixels; a click allows about 14 of
    // movement after it. Inputs are "FRAME:EVENTS" lines (frames after the screen settled) split by
    // '|', as are the expected lines. A coin comes from an asynchronous load that reads its bundle from
    // disk, so the run goes on well past the last input (headless frames are cheap).
    [Theory]
    [InlineData("0:click(532,216)", "[Map] toast House", "")]
    [InlineData("0:drag(532,216,562,216,3)", "", "")]
    [InlineData("0:click(200,200)", "", "[Markers] coin at 200,520")]
    [InlineData("0:click(200,32)|4:click(200,660)", "", "[Markers] coin at 200,688|[Markers] coin at 200,60")]
    [InlineData("0:click(748,403)", "[Map] toast Crate", "")]
    [InlineData("0:drag(748,403,808,403,3)", "", "")]
    [InlineData("0:click(816,50)", "[Map] panel open", "")]
    [InlineData("0:click(816,50)|4:click(640,300)|8:click(780,268)|12:click(640,300)",
        "[Map] panel open|[Map] panel closed", "[Markers] coin at 640,420")]
    // The panel's controls: the toggle at (614,322), the slider's knob at (703,360), the text field at
    // (678,398). A press on the panel or its controls drops no coin and does not pan, nor does it tap or
    // drag the crate under the panel (under the knob, and under the release at the closer zoom); L and R
    // typed into the field are letters, not the screen's language and restart keys.
    [InlineData("0:click(816,50)|4:click(614,322)|8:click(614,322)", "[Map] panel open|[Map] crate hidden|[Map] crate shown", "")]
    [InlineData("0:click(816,50)|4:drag(703,360,1000,360,1)", "[Map] panel open|[Map] zoom 2.00", "")]
    [InlineData("0:click(816,50)|4:click(678,398)|6:key-tap(L);text(\"L\")|7:key-tap(R);text(\"ara\")|8:key-tap(Enter)", "[Map] panel open|[Map] toast Hello, Lara", "")]
    // Enter on an empty field submits nothing, and the chat's Enter leaves the field alone.
    [InlineData("0:click(816,50)|4:click(678,398)|8:key-tap(Enter)", "[Map] panel open", "")]
    public void A_pointer_goes_to_what_it_pressed(string input, string mapLines, string coinLines)
    {
        using var dir = new TempDir();
        var start = WindowRun.Settled;
        var args = new List<string>
        {
            "--headless", "--screen", "game", "--fixed-step", "--size", "1280x720", "--frames", (start + 150).ToString(CultureInfo.InvariantCulture),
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
        Assert.Contains("[Screens] open game", result.Stdout, StringComparison.Ordinal);
        Assert.Equal(Expected(mapLines), Lines(result.Stdout, "[Map] "));
        Assert.Equal(Expected(coinLines), Lines(result.Stdout, "[Markers] coin"));
    }

    private static string[] Expected(string lines) => lines.Length == 0 ? [] : lines.Split('|');

    private static string[] Lines(string stdout, string prefix) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

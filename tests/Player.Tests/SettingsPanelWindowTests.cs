namespace Player.Tests;

/// <summary>
/// The "game" screen's settings panel in a real window: its toggle, slider and text field are the
/// toolkit's controls, built from Lua. The portrait UI (750 x 1334 canvas units) is drawn 720 pixels
/// high in the middle of 1280x720, 0.54 pixels a unit; the panel is centred: the toggle's box at
/// (614, 322), the slider's track from 602 to 753 at y 360 (its knob travels 614..741 and starts at
/// 0.7 for the starting zoom of 5), the text field at (678, 398).
/// </summary>
public sealed class SettingsPanelWindowTests
{
    private const string OpenPanel = "click(816,50)";
    private const int ToggleX = 614, ToggleY = 322;
    private const int KnobX = 703, TrackY = 360;
    private const int FieldX = 678, FieldY = 398;

    private static bool Tick((int R, int G, int B) p) => p.G > 150 && p.G > p.R + 50 && p.G > p.B + 50;

    // The toast's body (the dialog frame's cream) left of its text.
    private static bool Cream((int R, int G, int B) p) => p.R > 235 && p.G > 230 && p.B > 210 && p.B < 240;

    [Fact]
    public void The_panels_toggle_slider_and_text_field_work_from_the_pointer_and_the_keyboard()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("game")
            .InputAt($"{Start + 1}:{OpenPanel}")
            .ShotAt(Start + 4, "open")
            .InputAt($"{Start + 5}:click({ToggleX},{ToggleY})")
            .ShotAt(Start + 8, "toggled")
            // Past the track's left end: the value stops at 0, the widest view.
            .InputAt($"{Start + 10}:drag({KnobX},{TrackY},{KnobX - 220},{TrackY},5)")
            .ShotAt(Start + 18, "slid")
            .InputAt($"{Start + 20}:click({FieldX},{FieldY})")
            // A real keyboard sends a key and its character: L and R are also the screen's keys.
            .InputAt($"{Start + 22}:key-tap(L);text(\"L\")")
            .InputAt($"{Start + 23}:text(\"a\");key-tap(R);text(\"ra\")")
            .ShotAt(Start + 25, "typed")
            .InputAt($"{Start + 26}:key-tap(Enter)")
            .ShotAt(Start + 29, "submitted")
            .Run();
        var open = run.Shot("open");
        var toggled = run.Shot("toggled");
        var slid = run.Shot("slid");
        var typed = run.Shot("typed");
        var submitted = run.Shot("submitted");

        // The toggle starts on: its tick shows in the box; a click takes it away and hides the crate.
        Assert.True(open.Count(ToggleX - 12, ToggleY - 12, ToggleX + 12, ToggleY + 12, Tick) > 40, "no tick in the toggle's box when the panel opened");
        Assert.Equal(0, toggled.Count(ToggleX - 12, ToggleY - 12, ToggleX + 12, ToggleY + 12, Tick));
        Assert.Contains("[Map] crate hidden", run.Stdout, StringComparison.Ordinal);

        // The fill ran from the track's left end to the knob; dragged to the left end it is gone, and the
        // map camera shows its widest view.
        Assert.True(Tick(open.At(650, TrackY)), $"no fill left of the knob when the panel opened: {open.At(650, TrackY)}");
        Assert.False(Tick(slid.At(650, TrackY)), $"the fill is still there after the slider went to 0: {slid.At(650, TrackY)}");
        Assert.Equal("[Map] zoom 12.00", Lines(run.Stdout, "[Map] zoom").Last());
        // Zoomed out, the bare edge of the world shows in the corner the map covered.
        Assert.NotEqual(0, open.Differences(slid, 0, 600, 200, 720));

        // Typed text shows in the field (dark ink where the placeholder's grey was) and nothing else
        // happens until Enter; Enter shows the greeting in a toast.
        // The field's text is small (22 units, 12 pixels): its ink shows as darker pixels on the cream.
        Assert.True(typed.Count(606, 391, 660, 404, p => p.R < 150 && p.B < 170) > 15, "no typed text in the field");
        Assert.DoesNotContain("[Map] toast", Before(run.Stdout, "[Map] toast Hello, Lara"), StringComparison.Ordinal);
        Assert.Equal(0, typed.Count(572, 44, 600, 66, Cream));
        Assert.True(submitted.Count(572, 44, 600, 66, Cream) > 400, "no toast near the top after Enter");
        Assert.Equal(["[Map] toast Hello, Lara"], Lines(run.Stdout, "[Map] toast"));
        // Letters in the field are not the screen's keys (L switches the language, R restarts).
        Assert.DoesNotContain("[Language]", run.Stdout, StringComparison.Ordinal);
        Assert.Single(Lines(run.Stdout, "[Screens] open game"));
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

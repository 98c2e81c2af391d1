/*
 * Checks the Player's command-line parser in process, without starting a Player. Parse returns
 * either the options with a null error, or null with an error text, and the refusal tests look for
 * the offending option or part in that text. The device tests go on to the DeviceStandIn profiles
 * and the safe area each one cuts from a window. The last test holds the help text and the
 * README's option table to the same list, so an option added to one must be added to the other.
 * The tests share no state.
 */
using System.Text.RegularExpressions;

namespace Player.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        // Values are given both as the next argument and after "=". In --input-at=4:text("a=b")
        // only the first "=" separates the option from its value, so the second stays in the text.
        var o = PlayerOptions.Parse(
            ["--headless", "--frames", "12", "--screenshot", "a.png", "--save-dir", "s", "--data-dir", "d", "--fps=30",
             "--log-filter", "Net|Res", "--screenshot-at", "3:b.png", "--screenshot-at", "7:c:/x.png", "--fixed-step", "--size", "640x480",
             "--content-url", "http://127.0.0.1:8080/release/windows/", "--screen", "game", "--dev-scripts", "http://127.0.0.1:8080/scripts",
             "--input-at", "3:click(1,2)", "--input-at=4:text(\"a=b\")", "--language", "zh_tw", "--log-upload", "http://127.0.0.1:8080/log",
             "--sentry-dsn", "http://key@127.0.0.1:8080/42", "--user-report-url", "http://127.0.0.1:8080/user-report", "--photo-dir", "photos"],
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.True(o.FixedStep);
        Assert.Equal(12, o.Frames);
        Assert.Equal(30, o.Fps);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("s", o.SaveDir);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("Net|Res", o.LogFilter);
        // The file part keeps any further colons.
        Assert.Equal([new ScheduledScreenshot(3, "b.png"), new ScheduledScreenshot(7, "c:/x.png")], o.ScreenshotsAt);
        Assert.Equal((640, 480), o.WindowSize);
        Assert.Equal("http://127.0.0.1:8080/release/windows/", o.ContentUrl);
        Assert.Equal("game", o.Screen);
        // Script paths are appended to it, so it ends in "/" however it was given.
        Assert.Equal("http://127.0.0.1:8080/scripts/", o.DevScripts);
        // A repeated option adds to its list in the order given, instead of replacing the earlier
        // value.
        Assert.Equal(["3:click(1,2)", "4:text(\"a=b\")"], o.InputAt);
        Assert.Equal("zh_tw", o.Language);
        Assert.Equal("http://127.0.0.1:8080/log", o.LogUpload);
        Assert.Equal(("http://key@127.0.0.1:8080/42", "http://127.0.0.1:8080/user-report", "photos"), (o.SentryDsn, o.UserReportUrl, o.PhotoDir));
    }

    /// <summary>
    /// Naming the same screen through both options is accepted; a conflict needs two different
    /// names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--drawing-check" }, "drawing-check")]
    [InlineData(new[] { "--drawing-check", "--screen", "drawing-check" }, "drawing-check")]
    [InlineData(new[] { "--screen", "list" }, "list")]
    public void Drawing_check_is_another_name_for_its_screen(string[] args, string screen)
    {
        Assert.Equal(screen, PlayerOptions.Parse(args, out _)!.Screen);
    }

    [Fact]
    public void Two_different_screens_are_refused()
    {
        Assert.Null(PlayerOptions.Parse(["--screen", "game", "--drawing-check"], out var error));
        Assert.Contains("\"drawing-check\"", error);
        Assert.Contains("\"game\"", error);
    }

    // The grammar's own cases are the engine's; here the Player's message names the option, the line and the part.
    [Theory]
    [InlineData("30click(1,2)", "has no frame")]
    [InlineData("30:click(1,2);bounce(3)", "\"bounce\" in \"bounce(3)\" is not an event")]
    [InlineData("30:drag(1,2,3,4)", "drag takes X1,Y1,X2,Y2,K[,BUTTON], not 4 values")]
    [InlineData("30:key-down(Ctrl)", "\"Ctrl\" is not a key name")]
    public void Malformed_input_lines_are_refused_naming_the_bad_part(string line, string part)
    {
        Assert.Null(PlayerOptions.Parse(["--input-at", line], out var error));
        // The message repeats the whole line as it was given, so the bad one can be found among
        // several --input-at options.
        Assert.StartsWith("--input-at " + line + ": ", error);
        Assert.Contains(part, error);
    }

    /// <summary>
    /// The lookup ignores case: "Tablet" finds the same kind of profile name that the safe-area
    /// cases write as "tablet".
    /// </summary>
    [Theory]
    [InlineData("notch-phone", "CLT-L29")]
    [InlineData("Tablet", "Kel Tab 10")]
    public void A_device_is_found_by_name(string name, string model)
    {
        var o = PlayerOptions.Parse(["--device", name], out var error)!;
        Assert.Null(error);
        Assert.Equal(model, o.Device!.Model);
    }

    [Fact]
    public void An_unknown_device_is_refused_with_the_list_of_devices()
    {
        Assert.Null(PlayerOptions.Parse(["--device", "phablet"], out var error));
        Assert.StartsWith("--device: there is no device \"phablet\".", error);
        foreach (var p in DeviceStandIn.Profiles)
        {
            // The line break, the indent and the space after the name make this match a whole list
            // entry, so a name that merely begins another one does not pass.
            Assert.Contains("\n  " + p.Name + " ", error);
            // --help lists the same names.
            Assert.Contains(" " + p.Name + " ", PlayerOptions.Usage);
        }
    }

    [Theory]
    // Fractions of the window: the notch phone loses 4 % at the top and 2 % at the bottom.
    [InlineData("notch-phone", 540, 960, 19, 903)]
    [InlineData("notch-phone", 1080, 2340, 47, 2199)]
    [InlineData("tablet", 1536, 2048, 0, 2023)]
    public void A_devices_safe_area_is_cut_from_the_window_it_is_given(string name, int width, int height, float y, float safeHeight)
    {
        // Y is measured from the bottom edge, and the two edges are rounded before the height is
        // taken. For 540 x 960 the bottom is 19.2, so 19, and the top is 960 - 38.4 = 921.6, so
        // 922, which leaves 903. For 2340 the edges are 47 and 2246, which leaves 2199, where
        // rounding 94 % of the height directly would give 2200.
        Assert.Equal(new Engine.Rect(0, y, width, safeHeight), DeviceStandIn.Find(name)!.SafeArea(width, height));
    }

    [Fact]
    public void No_options_means_a_window_until_closed()
    {
        var o = PlayerOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.LogFilter);
        Assert.Empty(o.ScreenshotsAt);
        Assert.Null(o.WindowSize);
        Assert.Null(o.Device);
        // The default window is portrait, the shape the game's UI is designed for.
        Assert.Equal((540, 960), PlayerOptions.DefaultWindowSize);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "-3")]
    [InlineData("--frames", "1.5")]
    [InlineData("--size", "640")]
    [InlineData("--size", "0x480")]
    [InlineData("--screenshot-at", ":a.png")]
    [InlineData("--screenshot-at", "4:")]
    [InlineData("--save-dir", "")]
    [InlineData("--content-url", "release/windows")]
    [InlineData("--content-url", "ftp://127.0.0.1/release/")]
    [InlineData("--screen", "")]
    [InlineData("--dev-scripts", "scripts/")]
    [InlineData("--log-upload", "127.0.0.1:8080/log")]
    [InlineData("--sentry-dsn", "key@127.0.0.1/42")]
    [InlineData("--user-report-url", "127.0.0.1:8080/user-report")]
    [InlineData("--photo-dir", "")]
    [InlineData("--input-at", "0:click(1,2)")]
    [InlineData("--language", "")]
    [InlineData("--language", "../en")]
    [InlineData("--frame-stats", "0")]
    [InlineData("--frame-dump", "")]
    public void Rejects_bad_values(string option, string value)
    {
        // Each value breaks one rule of its option: counts are whole and above zero, a size has
        // two non-zero sides, a scheduled screenshot needs both frame and file, URLs need a scheme
        // and ftp is refused, and input frames start at 1. The check asks only that the message
        // names the option, so its wording may change.
        Assert.Null(PlayerOptions.Parse([option, value], out var error));
        Assert.Contains(option, error);
    }

    [Fact]
    public void The_frame_options_parse_and_a_frame_dump_needs_a_last_frame_in_a_window()
    {
        var o = PlayerOptions.Parse(["--frames", "90", "--frame-stats", "60", "--frame-dump", "frame"], out var error);
        Assert.Null(error);
        Assert.Equal((60, "frame"), (o!.FrameStats, o.FrameDump));

        // Each refusal names the option that is missing or in the way: --frames in the first case,
        // --headless in the second.
        Assert.Null(PlayerOptions.Parse(["--frame-dump", "frame"], out error));
        Assert.Contains("--frames N", error);
        Assert.Null(PlayerOptions.Parse(["--frame-dump", "frame", "--frames", "9", "--headless"], out error));
        Assert.Contains("--headless", error);
        // Timing needs no window: a headless run times its frames the same way.
        Assert.Equal(5, PlayerOptions.Parse(["--headless", "--frame-stats", "5"], out _)!.FrameStats);
    }

    [Fact]
    public void The_readme_option_table_and_the_help_list_the_same_options()
    {
        var readme = File.ReadAllText(Path.Combine(TestFiles.RepoRoot(), "README.md")).ReplaceLineEndings("\n");
        var section = readme[readme.IndexOf("## Player options", StringComparison.Ordinal)..];
        // The section ends at the next line that starts with "#", whatever the heading's level.
        // Such a line has to exist, since a result of -1 would make the slice throw.
        section = section[..section.IndexOf("\n#", 3, StringComparison.Ordinal)];
        // Takes a row only if its first cell is a single option in backquotes, with its argument
        // if it has one: "| `--frames N` |" gives "--frames N".
        var documented = Regex.Matches(section, @"^\| `(--[a-z-]+(?: [^`]+)?)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        // Help lines: two spaces, the option, an argument in capitals if it takes one, then the text.
        var usage = PlayerOptions.Usage.ReplaceLineEndings("\n");
        // Cuts the help before its scripted input part, so that indented lines there are not taken
        // for options.
        usage = usage[..usage.IndexOf("\nScripted input", StringComparison.Ordinal)];
        // An argument is one space and a word starting with a capital, so a description has to
        // stand at least two spaces away or begin in lower case; otherwise its first word would be
        // read as the argument.
        var help = Regex.Matches(usage, @"^  (--[a-z-]+(?: [A-Z][A-Za-z:]*)?)(?= )", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        // Both lists are sorted, so the README and the help may order their options differently,
        // but the argument names must agree as well.
        Assert.Equal(help.Order(), documented.Order());
        // Two empty lists would also be equal, so these known entries prove that the patterns
        // still match something.
        Assert.Contains("--screen NAME", help);
        Assert.Contains("--input-at N:EVENTS", help);
    }
}

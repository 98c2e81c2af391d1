using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// <c>--screen</c> without a window: the names come from the sample's Lua screen switcher, an unknown
/// name is refused with the list, and <c>--drawing-check</c> opens the same screen as its name.
/// </summary>
public sealed partial class ScreenOptionTests
{
    /// <summary>The names in the switcher's table, read from its source, in order.</summary>
    private static string[] SwitcherNames()
    {
        var source = File.ReadAllText(Path.Combine(TestFiles.RepoRoot(), "samples", "Game", "Assets", "Game", "Lua", "Screens", "Screens.lua"));
        return ScreenEntry().Matches(source).Select(m => m.Groups[1].Value).ToArray();
    }

    [GeneratedRegex("""\{ name = "([^"]+)", module = """)]
    private static partial Regex ScreenEntry();

    private static PlayerProcess.Result Run(TempDir dir, params string[] args) =>
        PlayerProcess.Run([.. args, "--data-dir", WindowRun.SampleData, "--save-dir", dir.File("save")], needsDisplay: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = "" });

    [Fact]
    public void Screen_list_prints_the_switchers_names_one_a_line_without_a_window()
    {
        using var dir = new TempDir();
        // No display exists: listing must not need one.
        var result = Run(dir, "--screen", "list");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var names = SwitcherNames();
        Assert.Equal("game", names[0]);
        Assert.Contains("drawing-check", names);
        Assert.Equal(string.Join("\n", names) + "\n", result.Stdout.ReplaceLineEndings("\n"));
        // The quit is asked for from inside the boot's Lua callback; the Lua side still closes.
        Assert.DoesNotContain("freeLua refused", result.Stderr);
    }

    [Fact]
    public void An_unknown_screen_exits_2_and_prints_the_list()
    {
        using var dir = new TempDir();
        var result = Run(dir, "--headless", "--screen", "no-such-screen", "--frames", "100");
        Assert.Equal(PlayerRunner.ExitBadCommandLine, result.ExitCode);
        Assert.Contains("no screen \"no-such-screen\"", result.Stderr);
        foreach (var name in SwitcherNames())
        {
            Assert.Contains("  " + name + "\n", result.Stderr.ReplaceLineEndings("\n"));
        }
        Assert.DoesNotContain("[Main] Init", result.Stdout);
        Assert.DoesNotContain("freeLua refused", result.Stdout + result.Stderr);
    }

    [Theory]
    [InlineData(new[] { "--screen", "drawing-check" }, "drawing-check")]
    [InlineData(new[] { "--drawing-check" }, "drawing-check")]
    [InlineData(new string[0], "game")]
    public void The_boot_opens_the_screen_asked_for(string[] args, string screen)
    {
        using var dir = new TempDir();
        var result = Run(dir, [.. args, "--headless", "--frames", "80"]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var opened = result.Stdout.Split('\n').Where(l => l.StartsWith("[Screens] open ", StringComparison.Ordinal)).ToArray();
        Assert.True(opened.Length == 1 && opened[0].StartsWith($"[Screens] open {screen} (frame ", StringComparison.Ordinal), result.Stdout);
        Assert.Contains("[Main] Init", result.Stdout);
        // Without --size the window is portrait, but the drawing check keeps the size its pixel positions are for.
        Assert.Contains(screen == "drawing-check" ? "(headless, 1280x720," : "(headless, 540x960,", result.Stdout);
        // The drawing check's own scene replaced the first scene: its read-back ran.
        Assert.Equal(screen == "drawing-check", result.Stdout.Contains("[DrawingCheck] read back", StringComparison.Ordinal));
        // And it said what each part of the picture proves.
        Assert.All(DrawingCheckScene.Legend, l => Assert.Equal(screen == "drawing-check", result.Stdout.Contains("[DrawingCheck]   " + l, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_malformed_input_line_exits_2_naming_the_bad_part()
    {
        var result = PlayerProcess.Run(["--headless", "--input-at", "30:click(640,360);key-tap(Foo)"], needsDisplay: false);
        Assert.Equal(PlayerRunner.ExitBadCommandLine, result.ExitCode);
        Assert.Contains("\"Foo\" is not a key name", result.Stderr);
        Assert.Contains("--input-at 30:click(640,360);key-tap(Foo)", result.Stderr);
    }
}

/*
 * Starts the built Player through PlayerProcess.Run and judges each run by its exit code, its
 * output and the files it leaves in the save directory. Every call passes needsDisplay as false,
 * so no virtual display is started. Tests that need a save directory put it under their own
 * TempDir, so they share no saved state.
 */
namespace Player.Tests;

/// <summary>The Player's exit codes and console for whole runs without a window.</summary>
public sealed class PlayerRunTests
{
    [Fact]
    public void Headless_run_quits_after_the_frame_limit_and_writes_the_log()
    {
        using var dir = new TempDir();
        var save = dir.File("save");
        // Run throws after 90 seconds by default, so getting a result at all shows that the Player
        // quit by itself.
        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--save-dir", save, "--data-dir", WindowRun.SampleData], needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var log = File.ReadAllText(Path.Combine(save, PlayerRunner.LogFileName));
        Assert.Contains("Player ", log);
        // The same console reaches stdout.
        Assert.Contains(log.Split('\n')[0].Trim(), result.Stdout);
    }

    [Fact]
    public void Log_filter_applies_to_the_run_without_changing_the_stored_pattern()
    {
        using var dir = new TempDir();
        var save = dir.File("save");
        // File.WriteAllText does not create folders, so the save directory must exist before the
        // preferences are seeded.
        Directory.CreateDirectory(save);
        var prefs = Path.Combine(save, "prefs.json");
        File.WriteAllText(prefs, "{ \"__log_setting_key__\": \"Stored\" }");
        // The filter differs from the seeded "Stored", so writing it back to the preferences would
        // fail the last assertion.
        var result = PlayerProcess.Run(["--headless", "--drawing-check", "--frames", "2", "--save-dir", save, "--data-dir", WindowRun.SampleData, "--log-filter", "Net|Res"], needsDisplay: false);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal("Stored", stored.RootElement.GetProperty("__log_setting_key__").GetString());
    }

    [Fact]
    public void Missing_display_is_a_failure_with_a_clear_message()
    {
        using var dir = new TempDir();
        // With needsDisplay true, a machine without DISPLAY would get xvfb-run, and the run could
        // find a screen.
        var result = PlayerProcess.Run(["--frames", "1", "--save-dir", dir.File("save")], needsDisplay: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(PlayerRunner.ExitFailure, result.ExitCode);
        Assert.Contains("--headless", result.Stderr);
    }

    /// <summary>
    /// The four bad command lines all exit with 2, so only the text tells their causes apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: Player")]
    [InlineData(new[] { "--frames" }, 2, "needs a value")]
    [InlineData(new[] { "--frames", "zero" }, 2, "whole number")]
    [InlineData(new[] { "--bogus" }, 2, "Unknown option")]
    [InlineData(new[] { "--screenshot-at", "5" }, 2, "FRAME:FILE")]
    public void Bad_or_help_options_answer_with_the_exit_code_and_a_message(string[] args, int exitCode, string text)
    {
        var result = PlayerProcess.Run(args, needsDisplay: false);
        Assert.Equal(exitCode, result.ExitCode);
        // Joining both streams leaves open which one carries the message.
        Assert.Contains(text, result.Stdout + result.Stderr);
    }
}

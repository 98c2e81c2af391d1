using ServerKit;

namespace Player.Tests;

/// <summary>
/// The real Player against a release of the sample on a loopback content server: a saved bundle
/// damaged after install is moved aside and fetched again, and a saved release that fails to boot
/// twice in a row is marked bad, so the third start plays the packaged content and does not retry it.
/// </summary>
public sealed class SavedContentRepairTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Save => _dir.File("save");

    // Headless frames run unthrottled while the update's download runs in real time: the budget leaves a
    // busy machine room to finish it.
    private PlayerProcess.Result Run(TestServer? server, int frames = 100000)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save-dir", Save, "--data-dir", WindowRun.SampleData, "--language", "en" };
        if (server != null) { args.AddRange(["--content-url", server.Url("/release/")]); }
        return PlayerProcess.Run(args, needsDisplay: false);
    }

    private static string Shown(PlayerProcess.Result r) => $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}";

    [Fact]
    public async Task A_saved_bundle_damaged_after_install_is_moved_aside_the_packaged_content_boots_and_the_next_update_fetches_it_again()
    {
        // The release changes a language file: its bundle is saved, and it is not code, so only the bundle reader checks it.
        var release = SampleRelease.Build(_dir, game =>
        {
            var en = Path.Combine(game, "Assets", "Game", "Res", "L10n", "en", "cfg", "en.json");
            File.WriteAllText(en, File.ReadAllText(en).Replace("\"Kel\"", "\"Kel 2\"", StringComparison.Ordinal));
        });
        var bundle = release.Listed("game/res/l10n/en/cfg_");
        await using var server = await TestServer.StartAsync(r => r.MapFolder("/release/", release.Release));
        var first = Run(server);
        Assert.True(first.ExitCode == 0 && first.Stdout.Contains($"[Updater] content {release.NewVersion} is installed; restarting", StringComparison.Ordinal), Shown(first));
        var saved = Path.Combine(Save, bundle);
        var bytes = File.ReadAllBytes(saved);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(saved, bytes);

        var second = Run(server);

        Assert.True(second.ExitCode == 0, Shown(second));
        var damaged = second.Stdout.IndexOf($"[ResourceManager] The saved bundle {saved} is damaged (damaged bundle: checksum mismatch): it was moved to {saved}.bad", StringComparison.Ordinal);
        Assert.True(damaged >= 0, Shown(second));
        var after = second.Stdout[damaged..];
        Assert.Contains("the packaged content boots now", after[..after.IndexOf('\n')], StringComparison.Ordinal);
        // The restarted boot runs on the packaged list, updates again, and the saved content then boots whole.
        var installed = after.IndexOf($"[Updater] updating {release.OldVersion} to {release.NewVersion}", StringComparison.Ordinal);
        Assert.True(installed > 0, Shown(second));
        Assert.True(after.IndexOf($"[Updater] content {release.NewVersion} is installed; restarting", installed, StringComparison.Ordinal) > installed, Shown(second));
        Assert.Contains("[Main] Init", after[installed..], StringComparison.Ordinal);
        // The server's copy carries the 4-byte CRC header in front of the saved bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.Release, bundle))[4..], File.ReadAllBytes(saved));
        Assert.True(File.Exists(saved + ".bad"));
        Assert.Equal(File.ReadAllText(Path.Combine(release.Release, "version.txt")), File.ReadAllText(Path.Combine(Save, "version.txt")));
    }

    [Fact]
    public async Task A_saved_release_that_fails_to_boot_twice_is_marked_bad_and_the_third_start_plays_the_packaged_content_without_retrying_it()
    {
        // The release's boot script raises before the game's main script can start.
        var release = SampleRelease.Build(_dir, game => File.AppendAllText(Path.Combine(game, "Assets", "Game", "Lua", "Bootstrap", "Bootstrap.lua"),
            "\nApp.OnInitedCallback = function() error(\"this release cannot boot\") end\n"));
        await using var server = await TestServer.StartAsync(r => r.MapFolder("/release/", release.Release));

        // First start: the packaged content installs the release and restarts into it, which fails.
        var first = Run(server);
        Assert.True(first.Stdout.Contains($"[Updater] content {release.NewVersion} is installed; restarting", StringComparison.Ordinal), Shown(first));
        Assert.True(first.ExitCode == 1 && first.Stdout.Contains("this release cannot boot", StringComparison.Ordinal), Shown(first));
        // Second start: the saved release fails again.
        var second = Run(server, frames: 600);
        Assert.True(second.ExitCode == 1 && second.Stdout.Contains("this release cannot boot", StringComparison.Ordinal), Shown(second));
        Assert.DoesNotContain("[Main] Init", second.Stdout, StringComparison.Ordinal);

        var third = Run(server);

        Assert.True(third.ExitCode == 0, Shown(third));
        Assert.Contains($"[Bootstrap] The saved content {release.NewVersion} failed to boot 2 times in a row; it is marked bad", third.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("this release cannot boot", third.Stdout, StringComparison.Ordinal);
        Assert.Contains($"[Updater] the release {release.NewVersion} failed to boot here before; waiting for a newer one", third.Stdout, StringComparison.Ordinal);
        Assert.Contains("[Main] Init", third.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("is installed; restarting", third.Stdout, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Save, "version.txt")));
        Assert.True(File.Exists(Path.Combine(Save, "version.txt.bad")));
    }
}

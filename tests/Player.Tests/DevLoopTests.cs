/*
 * Runs the Player as a child process and judges it from outside, by exit code, console text and
 * the files it leaves. Two of the tests copy the sample's Lua folder, change Main.lua in the copy
 * and serve that copy over loopback, so the sample itself stays untouched. The signal test starts
 * the process directly, because it needs the process id while the Player is still running. Scripts
 * and saves share one temporary folder per test case, deleted on disposal.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using ServerKit;

namespace Player.Tests;

/// <summary>
/// The developer loop as the README describes it, against a real script server on loopback: scripts
/// from the server with --dev-scripts, a restart that picks up an edited script without a content
/// build, boots that fail and say so with exit code 1, and quitting on a signal through the quit road.
/// </summary>
public sealed class DevLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's save folder or scripts.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string SampleLua() => Path.Combine(TestFiles.RepoRoot(), "samples", "Game", "Assets", "Game", "Lua");

    // A copy of the sample's Lua folder whose Main.lua is changed by edit(text of Main.lua).
    private string CopyLua(Func<string, string> edit)
    {
        // The target is a fixed name and File.Copy refuses to overwrite, so this can be called
        // once per test case.
        var copy = _dir.File("lua");
        foreach (var file in Directory.EnumerateFiles(SampleLua(), "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path preserves the subfolders, so a script has the same path
            // under the server's prefix as in the sample.
            var target = Path.Combine(copy, Path.GetRelativePath(SampleLua(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var main = Path.Combine(copy, "Main.lua");
        File.WriteAllText(main, edit(File.ReadAllText(main)));
        return copy;
    }

    /// <summary>
    /// Adds a second log call straight after the existing one, which must stay because other checks
    /// look for it. If Main.lua no longer holds that exact text, Replace changes nothing and the
    /// mark never appears in the output.
    /// </summary>
    private static string MarkInit(string main, string mark) =>
        main.Replace("CS.Engine.Debug.Log(\"[Main] Init\")", "CS.Engine.Debug.Log(\"[Main] Init\") CS.Engine.Debug.Log(\"" + mark + "\")", StringComparison.Ordinal);

    [Fact]
    public async Task Scripts_come_from_the_server_and_a_restart_shows_an_edited_script_without_a_content_build()
    {
        var lua = CopyLua(m => MarkInit(m, "[Live] text one"));
        var main = Path.Combine(lua, "Main.lua");
        var folder = Faults.Folder("/scripts", lua);
        var served = 0;
        // The edit happens once the first boot has fetched Main.lua, as a developer edits while playing.
        await using var server = await TestServer.StartAsync(r => r.MapPrefix("/scripts", async ctx =>
        {
            // The response must be written before the edit below, or the first boot would already
            // receive text two.
            await folder(ctx);
            // The path test comes first, so only fetches of Main.lua are counted. Interlocked is
            // needed because requests can be handled in parallel; only the first fetch makes the
            // edit.
            if (ctx.Request.Path.Value!.EndsWith("/Main.lua", StringComparison.Ordinal) && Interlocked.Increment(ref served) == 1)
            {
                File.WriteAllText(main, File.ReadAllText(main).Replace("[Live] text one", "[Live] text two", StringComparison.Ordinal));
            }
        }));

        // The restart at frame 150 leaves 250 frames for the second boot to fetch its scripts and
        // log.
        var result = PlayerProcess.Run(["--headless", "--frames", "400", "--restart-at", "150", "--save-dir", _dir.File("save"), "--data-dir", WindowRun.SampleData, "--dev-scripts", server.Url("/scripts")], needsDisplay: false);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var one = result.Stdout.IndexOf("[Live] text one", StringComparison.Ordinal);
        var two = result.Stdout.IndexOf("[Live] text two", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so with one at 0 or more, two > one also fails when
        // text two is absent.
        Assert.True(one >= 0 && two > one, "the first boot should show text one, the restart text two:\n" + result.Stdout);
        // One fetch of Main.lua for each of the two boots: the restart asks the server again
        // instead of reusing the first copy.
        Assert.Equal(2, served);
        // For the run only: no dev.json is left behind.
        Assert.False(File.Exists(Path.Combine(_dir.File("save"), "dev.json")));
    }

    /// <summary>
    /// The first value selects the case in the test's switch, the second is text the output must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> FailedBoots => new()
    {
        { "malformed dev.json", "dev.json is not valid JSON at line 2" },
        { "unreachable script server", "request url error" },
        { "Lua error in Init", "broken on purpose" },
    };

    [Theory]
    [MemberData(nameof(FailedBoots))]
    public async Task A_boot_that_never_reaches_the_main_script_exits_1_and_says_so_in_one_line(string what, string reason)
    {
        var save = _dir.File("save");
        Directory.CreateDirectory(save);
        // The error becomes the first statement of Init, so nothing after it in that function
        // runs. The copy is made in each case but only the default one points the Player at it.
        var lua = CopyLua(m => m.Replace("function Init()", "function Init()\n    error(\"broken on purpose\")", StringComparison.Ordinal));
        await using var server = await TestServer.StartAsync(r => r.MapFolder("/scripts", lua));
        var args = new List<string> { "--headless", "--frames", "200", "--save-dir", save, "--data-dir", WindowRun.SampleData };
        switch (what)
        {
            case "malformed dev.json":
                File.WriteAllText(Path.Combine(save, "dev.json"), "{\n  \"script\": {\"game/\": http://127.0.0.1/ }\n}");
                break;
            case "unreachable script server":
                // Port 1 on loopback: nothing listens there.
                args.AddRange(["--dev-scripts", "http://127.0.0.1:1/scripts/"]);
                break;
            default:
                args.AddRange(["--dev-scripts", server.Url("/scripts/")]);
                break;
        }

        var result = PlayerProcess.Run(args, needsDisplay: false);

        Assert.True(result.ExitCode == PlayerRunner.ExitFailure, $"{what}: exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var said = result.Stderr.Split('\n').Where(l => l.StartsWith("The game did not start", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        // The reason may be on either stream; only the summary line is tied to stderr.
        Assert.Contains(reason, result.Stdout + result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[Main] Init", result.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_quits_through_the_quit_road(string signal)
    {
        // No --frames here, so the signal is what has to end the run.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { PlayerProcess.PlayerDll, "--headless", "--save-dir", _dir.File("save"), "--data-dir", WindowRun.SampleData })
        {
            info.ArgumentList.Add(a);
        }
        using var player = Process.Start(Interruptible.Prepare(info))!;
        var lines = new List<string>();
        // The output handlers run on other threads while the test polls this text, so the list is
        // read and written under one lock.
        string Output() { lock (lines) { return string.Join("\n", lines); } }
        player.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (lines) { lines.Add(e.Data); } } };
        player.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (lines) { lines.Add(e.Data); } } };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            // Signalling before Init would test an unfinished boot. An early exit also ends the
            // wait, leaving the checks below to judge it.
            Assert.True(SpinWait.SpinUntil(() => Output().Contains("[Main] Init", StringComparison.Ordinal) || player.HasExited, TimeSpan.FromSeconds(60)), "no boot:\n" + Output());

            using (var kill = Process.Start("kill", ["-" + signal, player.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)), "still running after SIG" + signal + ":\n" + Output());
            // The overload with a timeout can return before the redirected output is fully
            // handled; this one waits for it, so the last lines are in the list.
            player.WaitForExit();
            Assert.Equal(0, player.ExitCode);
            Assert.Contains("[Main] Free", Output(), StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live process when an assertion above threw; the whole process tree is
            // killed so none outlives the test.
            if (!player.HasExited)
            {
                player.Kill(true);
            }
        }
    }
}

/*
 * Runs the Player headless on an edited copy of the sample's Lua scripts and checks what it posts
 * to a loopback server. The test copies the scripts into a temp folder, injects two errors into
 * Main.lua, serves the folder under /scripts and queues the posts to /log. It then compares the
 * uploaded stack traces with line numbers worked out from the edited text. The server has to be up
 * before the Player starts, because its URLs go in as options.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using ServerKit;

namespace Player.Tests;

/// <summary>
/// Log upload as the README describes it, with the sample as it ships (its ServerBaseInfo.logOn) and
/// --log-upload pointing at a log sink on loopback: a Lua error and an error that host code called
/// from Lua logs both arrive naming the Lua chunk and line.
/// </summary>
public sealed class LogUploadTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string SampleLua() => Path.Combine(TestFiles.RepoRoot(), "samples", "Game", "Assets", "Game", "Lua");

    [Fact]
    public async Task A_lua_error_reaches_the_log_sink_with_the_lua_file_and_line()
    {
        var lua = _dir.File("lua");
        foreach (var file in Directory.EnumerateFiles(SampleLua(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(lua, Path.GetRelativePath(SampleLua(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var mainPath = Path.Combine(lua, "Main.lua");
        const string initLog = "CS.Engine.Debug.Log(\"[Main] Init\")";
        var main = File.ReadAllText(mainPath).ReplaceLineEndings("\n");
        main = main.Replace(initLog, initLog + "\n    CS.Engine.Debug.LogError(\"lu-host-error\")\n    local bag = nil\n    local size = bag.size", StringComparison.Ordinal);
        File.WriteAllText(mainPath, main);
        var lines = main.Split('\n');
        var hostLine = Array.FindIndex(lines, l => l.Contains("lu-host-error", StringComparison.Ordinal)) + 1;
        var errorLine = Array.FindIndex(lines, l => l.Contains("bag.size", StringComparison.Ordinal)) + 1;

        // The handler adds posts on server threads while the test thread waits for the Player,
        // hence a concurrent queue.
        var posts = new ConcurrentQueue<string>();
        await using var server = await TestServer.StartAsync(r => r
            .MapFolder("/scripts", lua)
            .Map("/log", async ctx =>
            {
                var form = await ctx.Request.ReadFormAsync();
                posts.Enqueue(form["logStr"].ToString());
                await Faults.Text("ok")(ctx);
            }));

        var result = PlayerProcess.Run(["--headless", "--frames", "120", "--save-dir", _dir.File("save"), "--data-dir", WindowRun.SampleData,
            "--dev-scripts", server.Url("/scripts/"), "--log-upload", server.Url("/log")], needsDisplay: false);

        // The Lua error is in Init, so the boot counts as failed.
        Assert.True(result.ExitCode == PlayerRunner.ExitFailure, $"exit code {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var records = posts.Select(p => JsonDocument.Parse(p).RootElement).ToList();
        // Single fails on no match and on two, so each error must also have been uploaded exactly
        // once.
        string Stack(Func<string, bool> error) =>
            Assert.Single(records, r => error(r.GetProperty("logError").GetString()!)).GetProperty("stackTrace").GetString()!;

        var luaError = Stack(e => e.Contains("attempt to index a nil value (local 'bag')", StringComparison.Ordinal));
        Assert.Contains($"[string \"Main.lua\"]:{errorLine}: in function 'Init'", luaError, StringComparison.Ordinal);
        var hostError = Stack(e => e == "lu-host-error");
        Assert.StartsWith("stack traceback:", hostError, StringComparison.Ordinal);
        Assert.Contains($"[string \"Main.lua\"]:{hostLine}: in function 'Init'", hostError, StringComparison.Ordinal);
    }
}

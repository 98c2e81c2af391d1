using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// Process start to the first frame of the game's <c>Main.Init</c> ("[Main] Init" on stdout): the
/// Player booting the sample content on the headless backend, against the start of a trivial .NET
/// console program (baseline). Both are child processes timed from start to their first telling
/// line, so the difference is the boot's own overhead. Build the Player in Release first
/// (<c>dotnet build -c Release src/Player</c>); the trivial program is built with this project.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class BootBenchmark
{
    private string _player = "";
    private string _trivial = "";
    private string _save = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = TestFiles.RepoRoot();
        _player = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player.dll");
        _trivial = Path.Combine(root, "bench", "TrivialConsole", "bin", "Release", "net10.0", "TrivialConsole.dll");
        foreach (var f in new[] { _player, _trivial })
        {
            if (!File.Exists(f))
            {
                throw new FileNotFoundException($"{f} is missing: run 'dotnet build -c Release Kel.slnx' before this benchmark.");
            }
        }
        _save = Path.Combine(Path.GetTempPath(), "kel-boot-bench-" + Environment.ProcessId);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_save, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Baseline = true)]
    public void TrivialConsoleStart() => RunUntil(_trivial, [], "ready");

    // The host's own part: the boot up to the end of App.InitEnv, before the sample's launcher stage.
    [Benchmark]
    public void PlayerStartToEnvReady() => RunUntil(_player, ["--headless", "--frames", "100000", "--save-dir", _save], "[Boot] language");

    [Benchmark]
    public void PlayerStartToMainInit() => RunUntil(_player, ["--headless", "--frames", "100000", "--save-dir", _save], "[Main] Init");

    // Start `dotnet <dll>` and return once a stdout line contains the marker; the process is then stopped.
    private static void RunUntil(string dll, string[] args, string marker)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var found = false;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                found = true;
                break;
            }
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        if (!found)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing \"{marker}\".");
        }
    }
}

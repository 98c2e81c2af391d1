using System.Diagnostics;
using System.Text;
using Engine.Bundles;
using Microsoft.AspNetCore.Http;
using ServerKit;
using Xunit.Abstractions;

namespace Host.Tests.Update;

/// <summary>
/// A 300-file update in a child process, killed (SIGKILL) at random moments and started again:
/// whatever the moment, a file at its final name is the release's file byte for byte, and the resumed
/// update ends with the save directory equal to the release. Every download road is tried: the task
/// runner (after its recovery scan), and the list downloads over the asynchronous transfer, over
/// retryable requests and through the dynamic controller. Some files are served cut short on every
/// other request (and, for the task runner, which checks CRC headers, corrupt), so verification
/// failures happen too, and some larger ones slowly, so that kills find files mid-body. Three trials run
/// by default; the long run (trait Category=Long) makes 20.
/// </summary>
public sealed class UpdateInterruptionTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int FileCount = 300;
    private static readonly string RunnerDll = Path.Combine(AppContext.BaseDirectory, "UpdateRunner.dll");

    private readonly TempDir _dir = new();
    private readonly Dictionary<string, byte[]> _expected = new(StringComparer.Ordinal);
    // List downloads save bodies as served, CRC header included.
    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    private long _servedTotal;
    private TestServer _server = null!;
    private string _listPath = null!;

    public async Task InitializeAsync()
    {
        var release = _dir.File("release");
        var random = new Random(20261222);
        var list = new StringBuilder("2.0.0\n");
        var faulty = new List<(string Path, RequestDelegate Bad, byte[] Good, bool Short)>();
        var dripped = new List<(string Path, byte[] Body)>();
        for (var i = 0; i < FileCount; i++)
        {
            // Sizes from a few bytes to 256 KiB, most of them small, as in a real release.
            var size = (int)Math.Round(Math.Exp(random.NextDouble() * Math.Log(256 * 1024)));
            var isBundle = i % 7 != 0;
            var body = new byte[isBundle ? Math.Max(size, 12) : size];
            random.NextBytes(body);
            byte[] served;
            if (isBundle)
            {
                BundleFormat.SignatureBytes.CopyTo(body);
                served = new byte[body.Length + 4];
                BitConverter.TryWriteBytes(served, Encryption.CalcCrc32(body));
                body.CopyTo(served, 4);
            }
            else
            {
                served = body;
            }
            var path = $"game/res/d{i % 9}/f{i}_{i * 2654435761u:x8}.{(isBundle ? "ab" : "bin")}";
            var file = Path.Combine(release, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, served);
            _expected[path] = body;
            _served[path] = served;
            _servedTotal += served.Length;
            list.Append(path).Append("|x|").Append(body.Length).Append('\n');
            if (i % 29 == 3 && served.Length > 64)
            {
                // A CRC mismatch for content files, a short body for plain ones.
                faulty.Add((path, isBundle ? Faults.CorruptByte(served, served.Length / 2) : Faults.Truncated(served, served.Length / 2), served, !isBundle));
            }
            else if (i % 29 == 17 && served.Length > 64)
            {
                faulty.Add((path, Faults.Truncated(served, served.Length / 3), served, true));
            }
            else if (i % 5 == 2 && served.Length > 16 * 1024)
            {
                // Served slowly, so that a kill finds files mid-body however fast the rest arrives.
                dripped.Add((path, served));
            }
        }
        _listPath = _dir.File("version.txt");
        File.WriteAllText(_listPath, list.ToString());
        _server = await TestServer.StartAsync(r =>
        {
            // "/res/" serves every fault; "/plain/" only the short bodies, the faults a list download can see.
            r.MapFolder("/res/", release);
            r.MapFolder("/plain/", release);
            foreach (var (path, bad, good, isShort) in faulty)
            {
                var ok = Faults.Bytes(good);
                var n = 0;
                r.Map("/res/" + path, ctx => Interlocked.Increment(ref n) % 2 == 1 ? bad(ctx) : ok(ctx));
                var m = 0;
                var shortOnly = isShort ? bad : ok;
                r.Map("/plain/" + path, ctx => Interlocked.Increment(ref m) % 2 == 1 ? shortOnly(ctx) : ok(ctx));
            }
            foreach (var (path, body) in dripped)
            {
                var slow = Faults.Drip(body, 8 * 1024, TimeSpan.FromMilliseconds(4));
                r.Map("/res/" + path, slow);
                r.Map("/plain/" + path, slow);
            }
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    // The roads of the trials, in turn: the task runner, then the list downloads.
    private static readonly string[][] Roads =
    [
        ["--mode", "task"],
        ["--mode", "list", "--type", "httpclient"],
        ["--mode", "dynamic"],
        ["--mode", "list", "--type", "retryable"],
    ];

    [Fact]
    public Task A_killed_update_resumes_to_a_save_directory_equal_to_the_release() => KillTrials(3, 7, 1);

    [Fact]
    [Trait("Category", "Long")]
    public Task Twenty_killed_updates_each_resume_to_a_save_directory_equal_to_the_release() => KillTrials(20, Environment.TickCount, 3);

    // Trials are independent (each has its own save directory), so up to four run at once.
    private async Task KillTrials(int trials, int seed, int maxKills)
    {
        output.WriteLine($"seed {seed}");
        var interruptedMidFile = 0;
        var clock = Stopwatch.StartNew();
        using var slots = new SemaphoreSlim(4);
        await Task.WhenAll(Enumerable.Range(0, trials).Select(async trial =>
        {
            await slots.WaitAsync();
            try
            {
                if (await Trial(trial, new Random(seed + trial), maxKills, clock))
                {
                    Interlocked.Increment(ref interruptedMidFile);
                }
            }
            finally
            {
                slots.Release();
            }
        }));
        // Otherwise the kills all fell between files and partial files went untested.
        Assert.True(interruptedMidFile > 0, "no kill left a partial file behind");
        Assert.True(_server.Requests.Count > FileCount, "the faulty files were not requested again");
    }

    /// <summary>One trial: kill the runner one to <paramref name="maxKills"/> times, then let it finish. Answers whether a kill left a partial file.</summary>
    private async Task<bool> Trial(int trial, Random random, int maxKills, Stopwatch clock)
    {
        var road = Roads[trial % Roads.Length];
        var expected = road[1] == "task" ? _expected : _served;
        var save = _dir.File("save" + trial);
        var kills = random.Next(1, maxKills + 1);
        var midFile = false;
        for (var k = 0; k < kills; k++)
        {
            // A random moment: once the runner reports a random share of the bytes (most moments fall mid-body).
            var target = (long)(_servedTotal * (0.05 + random.NextDouble() * 0.85));
            var (bytes, exited) = await RunUntil(save, road, target);
            Assert.False(exited, $"trial {trial}: the update ended before it could be interrupted");
            AssertOnlyVerifiedFilesInPlace(save, trial, expected);
            var inPlace = expected.Keys.Count(p => File.Exists(Path.Combine(save, p)));
            var sideFiles = ContentFiles(save).Count(f => f.EndsWith(DownloadManager.TmpSuffix, StringComparison.Ordinal));
            midFile |= sideFiles > 0;
            output.WriteLine($"trial {trial} ({string.Join(' ', road)}): killed at {bytes} bytes; {inPlace} in place, {sideFiles} partial ({clock.ElapsedMilliseconds} ms)");
        }
        var (_, ended) = await RunUntil(save, road, long.MaxValue);
        Assert.True(ended);
        AssertSaveEqualsRelease(save, trial, expected);
        output.WriteLine($"trial {trial}: resumed to the end ({clock.ElapsedMilliseconds} ms)");
        return midFile;
    }

    /// <summary>Start the runner; kill it (SIGKILL) once it reports <paramref name="killAfter"/> bytes. Answers (bytes as it last said, exited by itself with success).</summary>
    private async Task<(long Bytes, bool Exited)> RunUntil(string save, string[] road, long killAfter)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var prefixUrl = _server.Url(road[1] == "task" ? "res/" : "plain/");
        foreach (var a in new[] { RunnerDll, "--url", prefixUrl, "--list", _listPath, "--save", save }.Concat(road))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var done = 0L;
        var log = new StringBuilder();
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            lock (log)
            {
                log.AppendLine(e.Data);
            }
            // "[UpdateRunner] bytes B/T": B counts bytes received, those of files found in place at the start included.
            const string prefix = "[UpdateRunner] bytes ";
            if (e.Data.StartsWith(prefix, StringComparison.Ordinal)
                && long.TryParse(e.Data.AsSpan(prefix.Length, e.Data.IndexOf('/') - prefix.Length), out var n)
                && (done = n) >= killAfter)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                reached.TrySetResult();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (log) { log.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exit = p.WaitForExitAsync();
        var first = await Task.WhenAny(reached.Task, exit).WaitAsync(TimeSpan.FromSeconds(120));
        await exit.WaitAsync(TimeSpan.FromSeconds(30));
        if (first == reached.Task && !p.HasExited)
        {
            Assert.Fail("the runner outlived its kill");
        }
        var killed = reached.Task.IsCompleted;
        if (!killed && p.ExitCode != 0)
        {
            Assert.Fail($"the update failed (exit {p.ExitCode}):\n{log}");
        }
        return (done, !killed);
    }

    private static void AssertOnlyVerifiedFilesInPlace(string save, int trial, Dictionary<string, byte[]> expected)
    {
        foreach (var rel in ContentFiles(save))
        {
            var file = Path.Combine(save, rel);
            if (rel.EndsWith(DownloadManager.TmpSuffix, StringComparison.Ordinal) || rel.EndsWith(DownloadManager.CrcSuffix, StringComparison.Ordinal))
            {
                Assert.True(expected.ContainsKey(rel[..^4]), $"trial {trial}: a side file of no release file: {rel}");
                continue;
            }
            Assert.True(expected.TryGetValue(rel, out var body), $"trial {trial}: an unknown file in the save directory: {rel}");
            Assert.True(body.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"trial {trial}: {rel} is in place but differs from the release");
        }
    }

    private static void AssertSaveEqualsRelease(string save, int trial, Dictionary<string, byte[]> expected)
    {
        var present = ContentFiles(save)
            .Order(StringComparer.Ordinal)
            .ToList();
        // No side file remains: a finished download moved its own, the recovery scan cleared the task runner's.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), present);
        AssertOnlyVerifiedFilesInPlace(save, trial, expected);
    }

    // The save directory also holds the engine's preferences, written when the runner exits normally.
    private static IEnumerable<string> ContentFiles(string save) =>
        Directory.EnumerateFiles(save, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(save, f).Replace('\\', '/'))
            .Where(f => f != "prefs.json");
}

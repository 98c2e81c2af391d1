using System.Diagnostics;
using System.Text;
using Engine.Bundles;
using Microsoft.AspNetCore.Http;
using ServerKit;
using Xunit.Abstractions;

namespace Host.Tests.Update;

/// <summary>
/// A 300-file update in a child process, killed at random moments and started again: whatever the
/// moment, a file at its final name is the release's file byte for byte, and the resumed update
/// (after the recovery scan) ends with the save directory equal to the release. Some files are
/// served corrupt or cut short on every other request, so verification failures happen too.
/// </summary>
public sealed class UpdateInterruptionTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int FileCount = 300;
    private static readonly string RunnerDll = Path.Combine(AppContext.BaseDirectory, "UpdateRunner.dll");

    private readonly TempDir _dir = new();
    private readonly Dictionary<string, byte[]> _expected = new(StringComparer.Ordinal);
    private TestServer _server = null!;
    private string _listPath = null!;

    public async Task InitializeAsync()
    {
        var release = _dir.File("release");
        var random = new Random(20261222);
        var list = new StringBuilder("2.0.0\n");
        var faulty = new List<(string Path, RequestDelegate Bad, byte[] Good)>();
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
            list.Append(path).Append("|x|").Append(body.Length).Append('\n');
            if (i % 29 == 3 && served.Length > 64)
            {
                // A CRC mismatch for content files, a short body for plain ones.
                faulty.Add((path, isBundle ? Faults.CorruptByte(served, served.Length / 2) : Faults.Truncated(served, served.Length / 2), served));
            }
        }
        _listPath = _dir.File("version.txt");
        File.WriteAllText(_listPath, list.ToString());
        _server = await TestServer.StartAsync(r =>
        {
            r.MapFolder("/res/", release);
            foreach (var (path, bad, good) in faulty)
            {
                var n = 0;
                var ok = Faults.Bytes(good);
                r.Map("/res/" + path, ctx => Interlocked.Increment(ref n) % 2 == 1 ? bad(ctx) : ok(ctx));
            }
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_killed_update_resumes_to_a_save_directory_equal_to_the_release()
    {
        var trials = Fuzz.Long ? 20 : 2;
        var seed = Fuzz.Long ? Environment.TickCount : 7;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var interruptedMidFile = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            var save = _dir.File("save" + trial);
            var kills = random.Next(1, 4);
            var finished = 0;
            for (var k = 0; k < kills && finished < FileCount - 1; k++)
            {
                // Kill once some more files have finished (those in place count at once): other transfers are then mid-body.
                var target = finished + random.Next(1, Math.Max(2, (FileCount - finished) * 3 / 4));
                var (done, exited) = await RunUntil(save, target);
                Assert.False(exited, $"trial {trial}: the update ended before it could be interrupted");
                AssertOnlyVerifiedFilesInPlace(save, trial);
                finished = _expected.Keys.Count(p => File.Exists(Path.Combine(save, p)));
                var sideFiles = ContentFiles(save).Count(f => f.EndsWith(DownloadManager.TmpSuffix, StringComparison.Ordinal));
                interruptedMidFile += sideFiles > 0 ? 1 : 0;
                output.WriteLine($"trial {trial}: killed at {done} file(s) done; {finished} in place, {sideFiles} partial");
            }
            var (_, ended) = await RunUntil(save, int.MaxValue);
            Assert.True(ended);
            AssertSaveEqualsRelease(save, trial);
        }
        // Otherwise the kills all fell between files and the recovery of partial files went untested.
        Assert.True(interruptedMidFile > 0, "no kill left a partial file behind");
        Assert.True(_server.Requests.Count > FileCount, "the faulty files were not requested again");
    }

    /// <summary>Start the runner; kill it once <paramref name="killAfter"/> files are in place. Answers (files done as it last said, exited by itself with success).</summary>
    private async Task<(int Done, bool Exited)> RunUntil(string save, int killAfter)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { RunnerDll, "--url", _server.Url("res/"), "--list", _listPath, "--save", save })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var done = 0;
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
            // "[UpdateRunner] done N/300": N counts files through, those found in place at the start included.
            const string prefix = "[UpdateRunner] done ";
            if (e.Data.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(e.Data.AsSpan(prefix.Length, e.Data.IndexOf('/') - prefix.Length), out var n)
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

    private void AssertOnlyVerifiedFilesInPlace(string save, int trial)
    {
        foreach (var rel in ContentFiles(save))
        {
            var file = Path.Combine(save, rel);
            if (rel.EndsWith(DownloadManager.TmpSuffix, StringComparison.Ordinal) || rel.EndsWith(DownloadManager.CrcSuffix, StringComparison.Ordinal))
            {
                Assert.True(_expected.ContainsKey(rel[..^4]), $"trial {trial}: a side file of no release file: {rel}");
                continue;
            }
            Assert.True(_expected.TryGetValue(rel, out var body), $"trial {trial}: an unknown file in the save directory: {rel}");
            Assert.True(body.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"trial {trial}: {rel} is in place but differs from the release");
        }
    }

    private void AssertSaveEqualsRelease(string save, int trial)
    {
        var present = ContentFiles(save)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(_expected.Keys.Order(StringComparer.Ordinal), present);
        AssertOnlyVerifiedFilesInPlace(save, trial);
    }

    // The save directory also holds the engine's preferences, written when the runner exits normally.
    private static IEnumerable<string> ContentFiles(string save) =>
        Directory.EnumerateFiles(save, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(save, f).Replace('\\', '/'))
            .Where(f => f != "prefs.json");
}

using System.Diagnostics;
using System.Text;

namespace Benchmarks;

/// <summary>
/// A content update served by nginx on loopback into an empty folder, for two sets (<see cref="Set"/>):
/// a release of 300 files of 16 KiB to 1 MiB (about 150 MiB) and 3,000 small files of 4 KiB; nine
/// in ten files carry the CRC header. The download manager's task runner with the HttpClient type
/// (CRC verified, ".tmp" then moved; 3 transfers as shipped, and 8 like the others), the dynamic
/// list download, against curl with 8 parallel transfers (baseline) and aria2c with 8. The
/// headless frame loop runs unthrottled. Needs nginx, curl and aria2c.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class DownloadBenchmark
{
    public enum FileSet
    {
        /// <summary>300 files of 16 KiB to 1 MiB, about 150 MiB.</summary>
        Release,

        /// <summary>3,000 files of 4 KiB: the cost per file, not per byte.</summary>
        Small,
    }

    private int FileCount => Set == FileSet.Small ? 3000 : 300;
    private string _work = "";
    private string _dest = "";
    private NginxServer _nginx = null!;
    private string _resUrl = "";
    private string[] _paths = [];
    private int[] _sizes = [];
    private HeadlessLoop _loop = null!;

    [Params(FileSet.Release, FileSet.Small)]
    public FileSet Set { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _work = Path.Combine(Path.GetTempPath(), "kel-download-bench-" + Environment.ProcessId);
        var release = Path.Combine(_work, "release");
        var random = new Random(150);
        _paths = new string[FileCount];
        _sizes = new int[FileCount];
        // The small set spreads over more folders, as a release of many small bundles does.
        var folders = Set == FileSet.Small ? 30 : 12;
        for (var i = 0; i < FileCount; i++)
        {
            var size = Set == FileSet.Small ? 4 * 1024 : random.Next(16 * 1024, 1024 * 1024 + 1);
            var body = new byte[size];
            random.NextBytes(body);
            var bundle = i % 10 != 0;
            byte[] served = body;
            if (bundle)
            {
                BundleFormat.SignatureBytes.CopyTo(body);
                served = new byte[size + 4];
                BitConverter.TryWriteBytes(served, Encryption.CalcCrc32(body));
                body.CopyTo(served, 4);
            }
            _paths[i] = $"game/res/d{i % folders}/f{i}_{i:x8}.{(bundle ? "ab" : "bin")}";
            _sizes[i] = size;
            var file = Path.Combine(release, _paths[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, served);
        }
        _nginx = NginxServer.Start(release, _work);
        _resUrl = _nginx.BaseUrl;
        var curl = new StringBuilder();
        var aria = new StringBuilder();
        foreach (var p in _paths)
        {
            curl.Append("url = \"").Append(_resUrl).Append(p).Append("\"\noutput = \"").Append(p).Append("\"\n");
            aria.Append(_resUrl).Append(p).Append("\n  out=").Append(p).Append('\n');
        }
        File.WriteAllText(Path.Combine(_work, "curl.conf"), curl.ToString());
        File.WriteAllText(Path.Combine(_work, "aria2.txt"), aria.ToString());
        _loop = new HeadlessLoop(320, 240, clock: new SystemClock());
        _loop.Loop.Start();
        DownloadManager.Instance.Init(new SceneObject("AppRoot"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DownloadManager.Instance.Free();
        HostGlobals.Reset();
        _loop.Dispose();
        _nginx.Dispose();
        Directory.Delete(_work, true);
    }

    [IterationSetup]
    public void FreshDestination()
    {
        _dest = Path.Combine(_work, "dest");
        if (Directory.Exists(_dest))
        {
            Directory.Delete(_dest, true);
        }
        Directory.CreateDirectory(_dest);
    }

    [Benchmark(Baseline = true)]
    public int Curl8() => Run("curl", _dest, "--parallel", "--parallel-max", "8", "--create-dirs", "-sS", "-f", "-K", Path.Combine(_work, "curl.conf"));

    [Benchmark]
    public int Aria2c8() => Run("aria2c", _dest, "-j", "8", "-q", "--allow-overwrite=true", "--auto-file-renaming=false", "-i", Path.Combine(_work, "aria2.txt"), "-d", _dest);

    [Benchmark]
    public int TaskHttpClient3() => TaskDownload(3);

    [Benchmark]
    public int TaskHttpClient8() => TaskDownload(8);

    [Benchmark]
    public int ListDynamic()
    {
        var manager = DownloadManager.Instance;
        var urls = _paths.Select(p => _resUrl + p).ToArray();
        var saves = _paths.Select(p => Path.Combine(_dest, p)).ToArray();
        bool? ok = null;
        manager.DownloadByList(urls, saves, _sizes, DownloadType.Dynamic, () => ok = true, _ => ok = false, null);
        Pump(() => ok != null, () =>
        {
            // What the controller was waiting for, to tell a stall from a hang.
            var c = DynamicAsyncController.Instance;
            return $"dynamic controller: left {c.leftPointer}, right {c.rightPointer}, in flight {c.reqNum}: "
                + string.Join("; ", c.reqDict.Select(r => r.Key[_resUrl.Length..] + " " + r.Value));
        });
        return ok == true ? FileCount : throw new InvalidOperationException("the dynamic list download failed");
    }

    private int TaskDownload(int inFlight)
    {
        var manager = DownloadManager.Instance;
        manager.SetDownloadType(DownloadType.HttpClient);
        manager.AsyncNumMax = inFlight;
        var task = new DownloadTask { resUrl = _resUrl, destPath = _dest + "/", totalSize = _sizes.Sum() };
        task.SetDownloadList(_paths, _sizes);
        bool? result = null;
        task.onResult = ok => result = ok;
        manager.StartDownload(task);
        Pump(() => result != null);
        return result == true ? FileCount : throw new InvalidOperationException("the task download failed: " + string.Join(", ", task.failList!.Select(f => f.url + " " + f.error)));
    }

    // Unthrottled frames, as a headless client runs them.
    private void Pump(Func<bool> done, Func<string>? state = null)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            _loop.Loop.StepFrame();
            if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("the download did not finish in 2 minutes; " + state?.Invoke());
            }
        }
    }

    private int Run(string tool, string workingDir, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = workingDir, UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException(tool + " could not be started");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? FileCount : throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err}");
    }
}

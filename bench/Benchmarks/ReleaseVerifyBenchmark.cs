using System.Security.Cryptography;

namespace Benchmarks;

/// <summary>
/// Verifying a 300-file, 150 MiB release (the signature, then the size and SHA-256 of every file
/// against the manifest) against only reading the same files (baseline). The files sit in the page
/// cache after the first round, so this is the worst case for the hash: a read from a real disk
/// costs more and the ratio falls.
/// </summary>
[MemoryDiagnoser]
public class ReleaseVerifyBenchmark
{
    private const int Files = 300;
    private const int FileSize = 512 * 1024;
    private TempDir _dir = null!;
    private byte[] _manifest = [];
    private byte[] _signature = [];
    private byte[] _publicKey = [];
    private readonly byte[] _buffer = new byte[1 << 16];

    [GlobalSetup]
    public void Setup()
    {
        _dir = new TempDir("kel-verify-bench-");
        var rng = new Random(42);
        var files = new List<ReleaseFile>();
        var bytes = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            rng.NextBytes(bytes);
            var rel = $"game/res/b{i:000}_{i:x8}.ab";
            var path = _dir.File(rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add(new ReleaseFile(rel, FileSize, ReleaseManifest.Sha256Hex(bytes)));
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _manifest = ReleaseManifest.Write("1.0.0", DateTimeOffset.UnixEpoch, files);
        _signature = ReleaseManifest.Sign(_manifest, key);
        _publicKey = key.ExportSubjectPublicKeyInfo();
    }

    [GlobalCleanup]
    public void Cleanup() => _dir.Dispose();

    [Benchmark(Baseline = true)]
    public long ReadAll()
    {
        long total = 0;
        for (var i = 0; i < Files; i++)
        {
            using var s = new FileStream(_dir.File($"game/res/b{i:000}_{i:x8}.ab"), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            int n;
            while ((n = s.Read(_buffer)) > 0) { total += n; }
        }
        return total;
    }

    [Benchmark]
    public int Verify()
    {
        if (ReleaseManifest.CheckSignature(_manifest, _signature, _publicKey) is { } bad) { throw new InvalidOperationException(bad); }
        var manifest = ReleaseManifest.Parse(_manifest);
        var (_, problem) = manifest.CheckFiles(manifest.Files.Select(f => (f.Path, _dir.File(f.Path))).ToList());
        if (problem != null) { throw new InvalidOperationException(problem); }
        return manifest.Files.Count;
    }

    [Benchmark]
    public int VerifyOneCore()
    {
        if (ReleaseManifest.CheckSignature(_manifest, _signature, _publicKey) is { } bad) { throw new InvalidOperationException(bad); }
        var manifest = ReleaseManifest.Parse(_manifest);
        foreach (var f in manifest.Files)
        {
            if (manifest.CheckFile(f.Path, _dir.File(f.Path)) is { } problem) { throw new InvalidOperationException(problem); }
        }
        return manifest.Files.Count;
    }
}

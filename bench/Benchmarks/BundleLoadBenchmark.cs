using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Bundles;

namespace Benchmarks;

/// <summary>
/// Opening 500 small bundles (each depends on up to two earlier ones) synchronously and
/// asynchronously, against reading the same files with <see cref="File.ReadAllBytes(string)"/>.
/// Each open reads the whole file and checks signature, length, checksum and contents table.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int Count = 500;
    private string _dir = "";
    private string[] _paths = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kel-bundle-bench").FullName;
        _paths = new string[Count];
        var manifest = new ManifestData();
        for (var i = 0; i < Count; i++)
        {
            var name = $"game/res/b{i:000}.ab";
            var b = new BundleBuilder(name)
                .AddText($"assets/game/res/b{i:000}/info.txt", new string('x', 200 + i % 300))
                .AddBytes($"assets/game/res/b{i:000}/data.bytes", new byte[1024 + 17 * (i % 50)]);
            var bytes = b.Build();
            _paths[i] = Path.Combine(_dir, $"b{i:000}_{Hash128.Compute(bytes)}.ab");
            File.WriteAllBytes(_paths[i], bytes);
            string[] deps = i switch { 0 => [], 1 => ["game/res/b000.ab"], _ => [$"game/res/b{i - 1:000}.ab", $"game/res/b{i / 2:000}.ab"] };
            manifest.Bundles.Add(new ManifestEntry(name, Hash128.Compute(bytes), deps));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long n = 0;
        foreach (var p in _paths) { n += File.ReadAllBytes(p).Length; }
        return n;
    }

    [Benchmark]
    public int LoadFromFile()
    {
        var n = 0;
        foreach (var p in _paths)
        {
            if (AssetBundle.LoadFromFile(p) != null) { n++; }
        }
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }

    [Benchmark]
    public async Task<int> LoadFromFileAsync()
    {
        var reqs = new AssetBundleCreateRequest[_paths.Length];
        for (var i = 0; i < reqs.Length; i++) { reqs[i] = AssetBundle.LoadFromFileAsync(_paths[i]); }
        var n = 0;
        foreach (var r in reqs)
        {
            if (await r.Task != null) { n++; }
        }
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }
}

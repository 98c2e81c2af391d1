using System.Collections;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Bundles;
using Engine.Headless;
using ZU;

namespace Benchmarks;

/// <summary>
/// Loading 500 small bundles with dependencies against reading the same
/// files with <see cref="File.ReadAllBytes(string)"/>: the engine's open alone, and the resource
/// manager's load with dependencies (save directory checked first, manifest walk), synchronously
/// and asynchronously (the async routine is driven to its end without waiting for frames). Each
/// open reads the whole file and checks signature, length, checksum and contents table.
/// <see cref="Graph"/> "shared": the first 20 bundles are shared by all others (two each), the usual
/// shape of a release; "chain": bundle i depends on i-1 and i/2, so every bundle has hundreds of
/// indirect dependencies that each load walks (the manager loads all of them, as it must).
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int Count = 500;
    private string _root = "";
    private string[] _files = [];
    private string[] _listed = [];
    private GameLoop _loop = null!;
    private ResourceManager _mgr = null!;

    [Params("shared", "chain")]
    public string Graph { get; set; } = "shared";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kel-bundle-bench").FullName;
        var save = Path.Combine(_root, "save");
        var platform = Path.Combine(_root, "packaged", "windows");
        Directory.CreateDirectory(save);
        Directory.CreateDirectory(platform);
        Application.persistentDataPath = save;
        Application.streamingAssetsPath = Path.Combine(_root, "packaged");
        _files = new string[Count];
        _listed = new string[Count];
        var manifest = new ManifestData();
        var list = new StringBuilder("1.0.0\n");
        for (var i = 0; i < Count; i++)
        {
            var name = $"game/res/b{i:000}.ab";
            var bytes = new BundleBuilder(name)
                .AddText($"assets/game/res/b{i:000}/info.txt", new string('x', 200 + i % 300))
                .AddBytes($"assets/game/res/b{i:000}/data.bytes", new byte[1024 + 17 * (i % 50)])
                .Build();
            var hash = Hash128.Compute(bytes);
            _listed[i] = $"game/res/b{i:000}_{hash}.ab";
            _files[i] = Path.Combine(platform, _listed[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(_files[i])!);
            File.WriteAllBytes(_files[i], bytes);
            string[] deps = Graph == "chain"
                ? i switch { 0 => [], 1 => ["game/res/b000.ab"], _ => [$"game/res/b{i - 1:000}.ab", $"game/res/b{i / 2:000}.ab"] }
                : i < 20 ? [] : [$"game/res/b{i % 20:000}.ab", $"game/res/b{(i * 7 + 3) % 20:000}.ab"];
            manifest.Bundles.Add(new ManifestEntry(name, hash, deps));
            list.Append(_listed[i]).Append("|x|").Append(bytes.Length).Append('\n');
        }
        var m = new BundleBuilder("windows").AddManifest(manifest).Build();
        File.WriteAllBytes(Path.Combine(platform, "windows_m.ab"), m);
        list.Append("windows_m.ab|x|").Append(m.Length).Append('\n');
        File.WriteAllText(Path.Combine(platform, "version.txt"), list.ToString());

        _loop = new GameLoop(new HeadlessBackend(640, 480, 1.0 / 60.0), new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        _loop.Start();
        ZutConfig.Instance.OpenDebugInfo = false;
        _mgr = ResourceManager.Instance;
        _mgr.LoadManifest();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.Free();
        ResourceManager.Release();
        _loop.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long n = 0;
        foreach (var p in _files) { n += File.ReadAllBytes(p).Length; }
        return n;
    }

    [Benchmark]
    public int LoadFromFile()
    {
        var n = 0;
        foreach (var p in _files)
        {
            if (AssetBundle.LoadFromFile(p) != null) { n++; }
        }
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }

    [Benchmark]
    public async Task<int> LoadFromFileAsync()
    {
        var reqs = new AssetBundleCreateRequest[_files.Length];
        for (var i = 0; i < reqs.Length; i++) { reqs[i] = AssetBundle.LoadFromFileAsync(_files[i]); }
        var n = 0;
        foreach (var r in reqs)
        {
            if (await r.Task != null) { n++; }
        }
        AssetBundle.UnloadAllAssetBundles(true);
        return n;
    }

    /// <summary>The resource manager's synchronous load of every bundle with its dependencies (most already loaded by then).</summary>
    [Benchmark]
    public int ResourceManagerLoadAb()
    {
        var n = 0;
        foreach (var p in _listed)
        {
            if (_mgr.LoadAb(p) != null) { n++; }
        }
        Unload();
        return n;
    }

    /// <summary>The resource manager's asynchronous load with dependencies, one bundle after another as its routine does.</summary>
    [Benchmark]
    public int ResourceManagerLoadAbAsync()
    {
        foreach (var p in _listed) { Drive(_mgr.LoadAbAsync(p)); }
        var n = _mgr.loadedAssetDict.Count;
        Unload();
        return n;
    }

    private void Unload()
    {
        foreach (var ab in _mgr.loadedAssetDict.Values) { ab.Unload(true); }
        _mgr.loadedAssetDict.Clear();
    }

    // Runs a routine with nested routines and waits to its end on this thread.
    private static void Drive(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested: stack.Push(nested); break;
                case AssetBundleCreateRequest req:
                    req.Task.GetAwaiter().GetResult();
                    break;
            }
        }
    }
}

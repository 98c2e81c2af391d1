using System.Collections;
using System.Text;

namespace Benchmarks;

/// <summary>
/// Loading 500 small bundles with dependencies against reading the same
/// files with <see cref="File.ReadAllBytes(string)"/>: the engine's open alone, and the resource
/// manager's load with dependencies (save directory checked first, manifest walk), synchronously
/// and asynchronously (the async routine is driven to its end without waiting for frames). Each
/// open reads the whole file and checks signature, length, checksum and contents table.
/// <see cref="Graph"/> "shared": the first 20 bundles are shared by all others (two each), the usual
/// shape of a release; "chain": bundle i depends on i-1 and i/2, so every bundle has hundreds of
/// indirect dependencies (the manager loads all of them, as it must).
/// The manager's load skips the dependency walk for a bundle whose direct dependencies were loaded
/// with theirs, and asks a set of the save folder's files instead of the disk. On a busy machine
/// the separately launched cases drift; <see cref="BundleLoadInterleaved"/> runs the synchronous
/// ones round by round in one process.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class BundleLoadBenchmark
{
    private const int Count = 500;
    private ContentSandbox _content = null!;
    private string[] _files = [];
    private string[] _listed = [];
    private HeadlessLoop _loop = null!;
    private ResourceManager _mgr = null!;

    [Params("shared", "chain")]
    public string Graph { get; set; } = "shared";

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentSandbox("kel-bundle-bench-", cipherKey: false);
        var bundles = new (string Name, string[] Deps, Action<BundleBuilder> Fill)[Count];
        for (var i = 0; i < Count; i++)
        {
            var n = i;
            string[] deps = Graph == "chain"
                ? i switch { 0 => [], 1 => ["game/res/b000.ab"], _ => [$"game/res/b{i - 1:000}.ab", $"game/res/b{i / 2:000}.ab"] }
                : i < 20 ? [] : [$"game/res/b{i % 20:000}.ab", $"game/res/b{(i * 7 + 3) % 20:000}.ab"];
            bundles[i] = ($"game/res/b{i:000}.ab", deps, b => b
                .AddText($"assets/game/res/b{n:000}/info.txt", new string('x', 200 + n % 300))
                .AddBytes($"assets/game/res/b{n:000}/data.bytes", new byte[1024 + 17 * (n % 50)]));
        }
        _content.WriteRelease(_content.PlatformDir, bundles);
        _listed = bundles.Select(b => _content.Paths[b.Name]).ToArray();
        _files = _listed.Select(l => Path.Combine(_content.PlatformDir, l)).ToArray();

        _loop = new HeadlessLoop(640, 480);
        _loop.Loop.Start();
        ZutConfig.Instance.OpenDebugInfo = false;
        _mgr = ResourceManager.Instance;
        _mgr.LoadManifest();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.Free();
        _content.Dispose();
        _loop.Dispose();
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

using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Bundles;
using Engine.Headless;
using ZU;

namespace Benchmarks;

/// <summary>
/// A repeated request for an asset of a loaded bundle, against the one map lookup it should cost
/// (the loaded-bundle map). The request resolves the bundle by name, walks its (loaded)
/// dependencies and returns the cached asset object; no file is touched.
/// </summary>
[MemoryDiagnoser]
public class AssetLookupBenchmark
{
    private string _root = "";
    private GameLoop _loop = null!;
    private ResourceManager _mgr = null!;
    private string _listed = "";
    private readonly Dictionary<string, AssetBundle> _map = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kel-lookup-bench").FullName;
        var platform = Path.Combine(_root, "packaged", "windows");
        Directory.CreateDirectory(platform);
        Application.persistentDataPath = Path.Combine(_root, "save");
        Application.streamingAssetsPath = Path.Combine(_root, "packaged");
        var bytes = new BundleBuilder("game/res/ui.ab").AddText("assets/game/res/ui/title.txt", "Title").Build();
        var dep = new BundleBuilder("game/res/common.ab").AddText("assets/game/res/common/a.txt", "A").Build();
        _listed = "game/res/ui_1.ab";
        Directory.CreateDirectory(Path.Combine(platform, "game/res"));
        File.WriteAllBytes(Path.Combine(platform, _listed), bytes);
        File.WriteAllBytes(Path.Combine(platform, "game/res/common_2.ab"), dep);
        var m = new BundleBuilder("windows").AddManifest(new ManifestData
        {
            Bundles = [new("game/res/ui.ab", Hash128.Compute(bytes), ["game/res/common.ab"]), new("game/res/common.ab", Hash128.Compute(dep), [])],
        }).Build();
        File.WriteAllBytes(Path.Combine(platform, "windows_m.ab"), m);
        File.WriteAllText(Path.Combine(platform, "version.txt"), new StringBuilder("1.0.0\n")
            .Append(_listed).Append("|x|1\ngame/res/common_2.ab|x|1\nwindows_m.ab|x|1\n").ToString());
        _loop = new GameLoop(new HeadlessBackend(640, 480, 1.0 / 60.0), new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        _loop.Start();
        ZutConfig.Instance.OpenDebugInfo = false;
        _mgr = ResourceManager.Instance;
        _mgr.LoadManifest();
        _mgr.Load("assets/game/res/ui/title.txt", _listed, null);
        _map["game/res/ui.ab"] = _mgr.loadedAssetDict["game/res/ui.ab"];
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
    public AssetBundle MapLookup() => _map["game/res/ui.ab"];

    [Benchmark]
    public EngineObject? RepeatedLoad() => _mgr.Load("assets/game/res/ui/title.txt", _listed, null);
}

namespace Benchmarks;

/// <summary>
/// A repeated request for an asset of a loaded bundle, against the one map lookup it should cost
/// (the loaded-bundle map). The request resolves the bundle by name, walks its (loaded)
/// dependencies and returns the cached asset object; no file is touched.
/// </summary>
[MemoryDiagnoser]
public class AssetLookupBenchmark
{
    private ContentSandbox _content = null!;
    private HeadlessLoop _loop = null!;
    private ResourceManager _mgr = null!;
    private string _listed = "";
    private readonly Dictionary<string, AssetBundle> _map = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentSandbox("kel-lookup-bench-", cipherKey: false);
        _content.WriteRelease(_content.PlatformDir,
            ("game/res/ui.ab", ["game/res/common.ab"], b => b.AddText("assets/game/res/ui/title.txt", "Title")),
            ("game/res/common.ab", [], b => b.AddText("assets/game/res/common/a.txt", "A")));
        _listed = _content.Paths["game/res/ui.ab"];
        _loop = new HeadlessLoop(640, 480);
        _loop.Loop.Start();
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
        _content.Dispose();
        _loop.Dispose();
    }

    [Benchmark(Baseline = true)]
    public AssetBundle MapLookup() => _map["game/res/ui.ab"];

    [Benchmark]
    public EngineObject? RepeatedLoad() => _mgr.Load("assets/game/res/ui/title.txt", _listed, null);
}

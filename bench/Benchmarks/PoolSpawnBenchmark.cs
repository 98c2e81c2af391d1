namespace Benchmarks;

/// <summary>
/// Spawn plus recycle of a pooled template against instantiating and destroying the same template
/// (destroyed at once, so the whole cost is inside the call rather than in a later frame). The
/// template is a root with four children, each carrying <see cref="ComponentsPerObject"/> behaviours
/// with a few fields, like a map marker.
/// </summary>
[MemoryDiagnoser]
public class PoolSpawnBenchmark
{
    private HeadlessLoop _loop = null!;
    private SceneObject _template = null!;
    private PoolManager _pools = null!;

    [Params(0, 3)]
    public int ComponentsPerObject { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(640, 480);
        _loop.Loop.Start();
        _template = SceneObject.CreateTemplate("Marker");
        AddParts(_template);
        for (var i = 0; i < 4; i++)
        {
            var child = SceneObject.CreateTemplate("Part" + i);
            AddParts(child);
            child.Transform.SetParent(_template.Transform, false);
        }
        _pools = PoolManager.Instance;
        _pools.PreCreate(_template, 1, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostGlobals.Reset();
        _loop.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(go);
    }

    [Benchmark]
    public void SpawnAndRecycle()
    {
        var go = _pools.Spawn(_template, null)!;
        _pools.Recycle(go, false);
    }

    private void AddParts(SceneObject go)
    {
        for (var i = 0; i < ComponentsPerObject; i++)
        {
            var part = go.AddComponent<MarkerPart>();
            part.label = "part" + i;
            part.size = new Vector2(i, i);
        }
    }
}

/// <summary>A behaviour with a few authored fields, as templates commonly carry.</summary>
public sealed class MarkerPart : Behaviour
{
    public string label = "";
    public Vector2 size;
    public Color tint = Color.white;
    public int order;
    public SceneObject? target;
}

namespace Benchmarks;

/// <summary>
/// Recording a frame of a 200 x 200 floor (40,000 cells, one camera seeing them all): the cells of one tile
/// map drawn by its tile-map renderer, against the same sprites as 40,000 sprite renderers (baseline). Each
/// method builds only its own scene. Goal: the tile map at most 1.5x the sprite renderers; no allocation.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class TileMapFrameBenchmark
{
    private const int Side = 200;
    private HeadlessLoop _loop = null!;

    private Sprite MakeWorld()
    {
        _loop = new HeadlessLoop(1280, 720);
        var cameraObject = new SceneObject("cam");
        cameraObject.Transform.position = new Vector3(Side / 2f, Side / 2f, -10);
        cameraObject.AddComponent<Camera>().orthographicSize = Side / 2f;
        return Sprite.Create(new Texture2D(16, 16), 16f);
    }

    [GlobalSetup(Target = nameof(TileMapRenderer))]
    public void SetupTileMap()
    {
        var sprite = MakeWorld();
        var o = new SceneObject("floor");
        o.AddComponent<Grid>();
        var map = o.AddComponent<Tilemap>();
        var tile = new Tile { sprite = sprite };
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                map.SetTile(new Vector3Int(x, y, 0), tile);
            }
        }
        o.AddComponent<TilemapRenderer>();
        _loop.Step(3);
    }

    [GlobalSetup(Target = nameof(SpriteRenderers))]
    public void SetupSprites()
    {
        var sprite = MakeWorld();
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var o = new SceneObject("cell");
                o.Transform.position = new Vector3(x + 0.5f, y + 0.5f, 0);
                o.AddComponent<SpriteRenderer>().sprite = sprite;
            }
        }
        _loop.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void SpriteRenderers() => RenderPipeline.RenderFrame();

    [Benchmark]
    public void TileMapRenderer() => RenderPipeline.RenderFrame();
}

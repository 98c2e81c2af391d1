/*
 * Setup builds one scene that both benchmarks read without changing it: a camera and 10,000
 * sprites, whose transforms are also kept in an array. The baseline walks that array and writes
 * four vertices per sprite into a preallocated buffer, while the other method has the render
 * pipeline record the whole scene. Both are divided by the same count, so their figures compare
 * directly.
 */
namespace Benchmarks;

/// <summary>
/// Recording a frame of 10,000 sprites seen by one camera (sorting by layer, order and depth, culling,
/// projection, batching into the draw list), against a plain loop that only projects the same quads'
/// corners into a vertex array. Figures are per sprite (OperationsPerInvoke); steady frames must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SpriteFrameBenchmark
{
    private const int Count = 10_000;
    private HeadlessLoop _loop = null!;
    private Transform[] _transforms = null!;
    private DrawVertex[] _plainVertices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(1280, 720);
        var cameraObject = new SceneObject("cam");
        cameraObject.Transform.position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().orthographicSize = 50;
        var texture = new Texture2D(16, 16);
        var sprite = Sprite.Create(texture, 16f);
        var random = new Random(7);
        _transforms = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("s" + i);
            // Positions stay inside the view: its half height is 50 units and its half width 50 *
            // 1280 / 720, about 88.9, while the sprites reach at most 45 and 80 from the centre.
            o.Transform.position = new Vector3(random.Next(-80, 80), random.Next(-45, 45), random.Next(0, 10));
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = random.Next(0, 4);
            _transforms[i] = o.Transform;
        }
        _plainVertices = new DrawVertex[Count * 4];
        _loop.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainProjectionLoop()
    {
        var white = new Color32(255, 255, 255, 255);
        var v = _plainVertices;
        for (var i = 0; i < _transforms.Length; i++)
        {
            var m = _transforms[i].localToWorldMatrix;
            var a = m.MultiplyPoint3x4(new Vector3(-0.5f, -0.5f, 0));
            var b = m.MultiplyPoint3x4(new Vector3(-0.5f, 0.5f, 0));
            var c = m.MultiplyPoint3x4(new Vector3(0.5f, 0.5f, 0));
            var d = m.MultiplyPoint3x4(new Vector3(0.5f, -0.5f, 0));
            // An orthographic half height of 50 spreads 720 pixels over 100 units, so the scale is
            // 7.2, and (640, 360) is the screen centre. A corner at x = 10 lands on 10 * 7.2 + 640
            // = 712.
            v[i * 4] = new DrawVertex(new Vector2(a.x * 7.2f + 640, a.y * 7.2f + 360), new Vector2(0, 0), white);
            v[i * 4 + 1] = new DrawVertex(new Vector2(b.x * 7.2f + 640, b.y * 7.2f + 360), new Vector2(0, 1), white);
            v[i * 4 + 2] = new DrawVertex(new Vector2(c.x * 7.2f + 640, c.y * 7.2f + 360), new Vector2(1, 1), white);
            v[i * 4 + 3] = new DrawVertex(new Vector2(d.x * 7.2f + 640, d.y * 7.2f + 360), new Vector2(1, 0), white);
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void RecordFrame() => RenderPipeline.RenderFrame();
}

using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Events;
using Engine.Headless;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// One mouse move dispatched by the event system over an overlay canvas of 500 graphics and a camera
/// seeing 1,000 box colliders (every graphic and collider tested, the pointer moving between two graphics
/// so each move raises an exit and an enter), against a plain loop making the same rectangle and point
/// tests on the same objects (baseline). Goal: at most 3x, nothing allocated per event.
/// </summary>
[MemoryDiagnoser]
public class EventDispatchBenchmark
{
    private GameLoop _loop = null!;
    private EventSystem _system = null!;
    private readonly List<Graphic> _graphics = new();
    private readonly List<Collider2D> _colliders = new();
    private Camera _camera = null!;
    private int _flip;
    private int _hits;

    private sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Count;
        public void OnPointerEnter(PointerEventData eventData) => Count++;
        public void OnPointerExit(PointerEventData eventData) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(1920, 1080, 1.0 / 60.0);
        _loop = new GameLoop(backend, new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        _loop.Start();
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // 25 x 20 tiles of 76 x 54 pixels over the screen's left part.
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject("g" + i, typeof(RectTransform));
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.anchoredPosition = new Vector2(i % 25 * 60, i / 25 * 40);
            rt.sizeDelta = new Vector2(56, 36);
            var image = o.AddComponent<Image>();
            o.AddComponent<Hover>();
            _graphics.Add(image);
        }
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        cam.AddComponent<Physics2DRaycaster>();
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.position = new Vector3((i % 40) - 20, (i / 40 * 0.4f) - 5, 0);
            var box = o.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.8f, 0.3f);
            _colliders.Add(box);
        }
        _loop.StepFrame();
        _loop.StepFrame();
        // Warm the pools and lists.
        for (var i = 0; i < 8; i++)
        {
            EventSystemMove();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    private Vector2 NextPoint() => (_flip++ & 1) == 0 ? new Vector2(70, 50) : new Vector2(130, 50);

    [Benchmark(Baseline = true)]
    public int PlainHitTests()
    {
        var point = NextPoint();
        var hits = 0;
        for (var i = 0; i < _graphics.Count; i++)
        {
            if (_graphics[i].raycastTarget && _graphics[i].Raycast(point, null))
            {
                hits++;
            }
        }
        var world = _camera.ScreenToWorldPoint(new Vector3(point.x, point.y, 10));
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].OverlapPoint(world))
            {
                hits++;
            }
        }
        _hits += hits;
        return hits;
    }

    [Benchmark]
    public void EventSystemMove() => _system.ProcessMouse(NextPoint());
}

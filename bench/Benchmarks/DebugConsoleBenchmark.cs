using Engine.UI;

namespace Benchmarks;

/// <summary>
/// One headless frame of a game-like scene (2,000 sprites, an overlay canvas of 60 graphics) with the
/// debug console open over 2,000 log lines, against the same frame with the console closed (baseline:
/// only its corner button). Goal: the open frame at most 1.5x the closed one.
/// </summary>
[MemoryDiagnoser]
public class DebugConsoleFrameBenchmark
{
    private HeadlessLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(1280, 720);
        var cameraObject = new SceneObject("cam");
        cameraObject.Transform.position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().orthographicSize = 50;
        var sprite = Sprite.Create(new Texture2D(16, 16), 16f);
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.position = new Vector3(random.Next(-80, 80), random.Next(-45, 45), 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 60; i++)
        {
            var g = new SceneObject("g" + i, typeof(RectTransform));
            g.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)g.Transform).sizeDelta = new Vector2(80, 40);
            ((RectTransform)g.Transform).anchoredPosition = new Vector2(i * 20 - 600, i % 10 * 50 - 250);
            if (i % 6 == 0)
            {
                g.AddComponent<Text>().text = "金币 " + i;
            }
            else
            {
                g.AddComponent<Image>();
            }
        }
        DebugConsole.Install();
        for (var i = 0; i < 2000; i++)
        {
            Debug.Log("[Net] 收到消息 " + i + " from 127.0.0.1:8080, 48 bytes");
        }
        _loop.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void ClosedFrame()
    {
        DebugConsole.Close();
        _loop.Step();
    }

    [Benchmark]
    public void OpenFrame()
    {
        DebugConsole.Open();
        _loop.Step();
    }
}

/// <summary>
/// The console log view's filter over 10,000 lines (a text and a line predicate), against a plain loop
/// collecting the indexes of the same lines that contain the text (baseline).
/// </summary>
[MemoryDiagnoser]
public class DebugConsoleFilterBenchmark
{
    private readonly ConsoleLogView _view = new();
    private string[] _lines = null!;
    private readonly List<int> _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        _lines = new string[ConsoleLogView.Capacity];
        for (var i = 0; i < _lines.Length; i++)
        {
            _lines[i] = (i % 10 == 0 ? "Sentry: " : "[Game] ") + "event " + i + " at frame " + (i * 3);
            _view.Add(i % 7 == 0 ? LogType.Warning : LogType.Log, _lines[i]);
        }
        _view.TextFilter = "EVENT 1";
        _view.AddLineFilter(static line => !line.StartsWith("Sentry: ", StringComparison.Ordinal));
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        _plain.Clear();
        for (var i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            if (line.Contains("EVENT 1", StringComparison.OrdinalIgnoreCase) && !line.StartsWith("Sentry: ", StringComparison.Ordinal))
            {
                _plain.Add(i);
            }
        }
        return _plain.Count;
    }

    [Benchmark]
    public int ViewFilter()
    {
        _view.Touch();
        return _view.Visible.Count;
    }
}

using Engine.UI;

namespace Benchmarks;

/// <summary>
/// One whole headless frame (<c>GameLoop.StepFrame</c>: canvas update, recording of the draw list) over an
/// overlay canvas of 2,000 images, of which 5 % change colour every frame and rebuild, against the same canvas
/// with nothing changed (baseline: an unchanged graphic costs no rebuild) and against an empty canvas. Each
/// case runs in its own process, so each builds only its own world. Unchanged frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class UIRebuildBenchmark
{
    private const int Count = 2_000;
    private const int DirtyEvery = 20;
    private HeadlessLoop _loop = null!;
    private Image[] _dirty = [];
    private bool _flip;

    private void Build(int count)
    {
        _loop = new HeadlessLoop(1280, 720);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var sprite = Sprite.Create(new Texture2D(16, 16), 16f);
        var dirty = new List<Image>();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("g" + i, typeof(RectTransform));
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.sizeDelta = new Vector2(20, 20);
            rt.anchoredPosition = new Vector2(i % 50 * 24 - 600, i / 50 * 16 - 320);
            var image = o.AddComponent<Image>();
            image.sprite = sprite;
            if (i % DirtyEvery == 0)
            {
                dirty.Add(image);
            }
        }
        _dirty = dirty.ToArray();
        _loop.Step(3);
    }

    [GlobalSetup(Targets = [nameof(Unchanged), nameof(FivePercentDirty)])]
    public void SetupCanvas() => Build(Count);

    [GlobalSetup(Target = nameof(EmptyCanvas))]
    public void SetupEmpty() => Build(0);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void Unchanged() => _loop.Loop.StepFrame();

    [Benchmark]
    public void FivePercentDirty()
    {
        _flip = !_flip;
        var c = _flip ? Color.white : new Color(1f, 0.9f, 0.9f, 1f);
        foreach (var image in _dirty)
        {
            image.color = c;
        }
        _loop.Loop.StepFrame();
    }

    [Benchmark]
    public void EmptyCanvas() => _loop.Loop.StepFrame();
}

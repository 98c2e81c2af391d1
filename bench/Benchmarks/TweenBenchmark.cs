using Engine.Tweening;

namespace Benchmarks;

/// <summary>
/// One frame of 10,000 running float tweens (the runner's pass: time, ease, blend, setter) against a
/// plain loop that advances and lerps the same 10,000 floats (baseline). Figures are per tween
/// (OperationsPerInvoke). Goal: at most 3x, and nothing allocated per frame. A third row calls the same
/// 10,000 setter delegates from an array after the same blend: what any runner has to pay for the setters.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class TweenBenchmark
{
    private const int Count = 10_000;
    private const float Delta = 1f / 60f;
    private HeadlessLoop _loop = null!;
    private float[] _tweened = null!;
    private float[] _plain = null!;
    private float[] _start = null!;
    private float[] _end = null!;
    private float[] _elapsed = null!;
    private float _duration;
    private Action<float>[] _setters = null!;
    private float[] _setterElapsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(frameDelta: Delta);
        _loop.Step();
        _tweened = new float[Count];
        _plain = new float[Count];
        _start = new float[Count];
        _end = new float[Count];
        _elapsed = new float[Count];
        _setterElapsed = new float[Count];
        _setters = new Action<float>[Count];
        // Long enough that no tween completes during the run.
        _duration = 1e7f;
        for (var i = 0; i < Count; i++)
        {
            var values = _tweened;
            var k = i;
            _end[i] = i;
            Action<float> setter = v => values[k] = v;
            _setters[i] = setter;
            Tween.To(() => values[k], setter, i, _duration);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TweenRunner.KillAll();
        _loop.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainLerpLoop()
    {
        var values = _plain;
        for (var i = 0; i < values.Length; i++)
        {
            var e = _elapsed[i] += Delta;
            var t = e / _duration;
            values[i] = _start[i] + (_end[i] - _start[i]) * t;
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void RunningTweens() => TweenRunner.FrameStep();

    [Benchmark(OperationsPerInvoke = Count)]
    public void SetterDelegates()
    {
        var setters = _setters;
        for (var i = 0; i < setters.Length; i++)
        {
            var e = _setterElapsed[i] += Delta;
            setters[i](_start[i] + (_end[i] - _start[i]) * (e / _duration));
        }
    }
}

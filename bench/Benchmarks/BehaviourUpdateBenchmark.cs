namespace Benchmarks;

/// <summary>
/// Cost per Update callback for 10,000 live behaviours: a whole engine frame (every phase, the update
/// list with its hole checks and exception guard) against a plain loop of virtual calls over the same
/// objects, and the update pass alone. Figures are per callback (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class BehaviourUpdateBenchmark
{
    private const int Count = 10_000;
    private HeadlessLoop _loop = null!;
    private Behaviour[] _plain = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(1280, 720);
        _plain = new Behaviour[Count];
        for (var i = 0; i < Count; i++)
        {
            _plain[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        }
        // Start runs in the first frame; later frames are the steady state.
        _loop.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainVirtualLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void EngineFrame() => _loop.Loop.StepFrame();

    /// <summary>The update list's pass without the rest of the frame.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void UpdatePassOnly() => World.Updates.Run();
}

namespace Benchmarks;

/// <summary>
/// One input-manager poll in the middle of a mouse drag (keyboard, mouse and touch modules; the
/// mouse module raises one move through the manager's forwarder to one subscriber) against calling
/// that subscriber directly with a reused record (baseline). Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class PointerEventBenchmark
{
    private HeadlessLoop _loop = null!;
    private InputMgr _input = null!;
    private readonly PointerInputData _data = new();
    private Action<PointerInputData> _handler = null!;
    private float _sum;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop(1920, 1080);
        var backend = _loop.Backend;
        _loop.Loop.Start();
        _handler = d => _sum += d.delta.x;
        _input = new InputMgr();
        _input.Init();
        _input.OnPointerMoveHandler += _handler;
        // A few keys registered, as a game has them; none is pressed.
        foreach (var key in new[] { KeyCode.R, KeyCode.Escape, KeyCode.Space, KeyCode.W })
        {
            _input.RegisterKBInput(key, KeyStatus.KeyDown, () => { });
        }
        backend.ScriptedInput.MoveMouse(100, 100);
        backend.ScriptedInput.PressMouse(0);
        _loop.Loop.StepFrame();
        _input.Update();
        backend.ScriptedInput.MoveMouse(160, 100);
        _loop.Loop.StepFrame();
        _input.Update();
        _data.delta = new Vector2(1, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void HandlerDirectly() => _handler(_data);

    [Benchmark]
    public void InputManagerPollDuringDrag() => _input.Update();
}

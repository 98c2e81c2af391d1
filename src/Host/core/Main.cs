using Base;
using Engine;
using TaskScheduler = Base.TaskScheduler;

namespace ZU;

/// <summary>
/// Placed in the first scene: gives the input manager and the task scheduler their per-frame
/// calls. Input is polled before the scheduler's frame step.
/// </summary>
public sealed class Main : Behaviour
{
    private IInputMgr? _input;

    /// <inheritdoc />
    protected override void Awake()
    {
        _input = KelRuntimeRef.inputMgr ??= InputMgr.Instance;
        _input.Init();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        _input?.Update();
        TaskScheduler.Instance.Update();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => TaskScheduler.Instance.LateUpdate();

    /// <inheritdoc />
    protected override void FixedUpdate() => TaskScheduler.Instance.FixedUpdate();

    /// <inheritdoc />
    protected override void OnDestroy() => _input?.Shut();
}

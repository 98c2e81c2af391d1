using Base;
using Engine;

namespace ZU;

/// <summary>
/// Placed in the first scene: gives the input manager and the task scheduler their per-frame
/// calls. Input is polled before the scheduler's frame step.
/// </summary>
public sealed class Main : Behaviour
{
    private IInputMgr? _input;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _input = KelRuntimeRef.inputMgr ??= InputMgr.Instance;
        _input.Init();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        _input?.Update();
        TaskScheduler.Instance.Update();
    }

    /// <inheritdoc />
    protected internal override void LateUpdate() => TaskScheduler.Instance.LateUpdate();

    /// <inheritdoc />
    protected internal override void FixedUpdate() => TaskScheduler.Instance.FixedUpdate();

    /// <inheritdoc />
    protected internal override void OnDestroy() => _input?.Shut();
}

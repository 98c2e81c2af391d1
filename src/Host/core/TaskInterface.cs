using Engine;

namespace Base;

/// <summary>
/// Base of object tasks. It is an engine component, so the scheduler notices when its object has
/// been destroyed and drops the task instead of running it.
/// </summary>
public abstract class TaskInterface : Component
{
    /// <summary>Run once; answer true to stay scheduled.</summary>
    public abstract bool Execute();
}

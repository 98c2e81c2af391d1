using Engine;

namespace ZU;

/// <summary>
/// A long-lived service registered by the application object. <see cref="Init"/> moves the manager's
/// scene object under the root and starts its work; <see cref="Free"/> stops it, logs
/// "[ClassName] Free" at debug level and detaches the object from the root.
/// </summary>
public interface IManager
{
    /// <summary>Start the manager under the application's root scene object.</summary>
    void Init(SceneObject parent);

    /// <summary>Stop the manager and detach it from the root.</summary>
    void Free();
}

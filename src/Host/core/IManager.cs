using Engine;

namespace ZU;

/// <summary>A long-lived service that the application initialises with its root object and frees in order.</summary>
public interface IManager
{
    /// <summary>Move under <paramref name="parent"/> (the application's root) and start working.</summary>
    void Init(SceneObject parent);

    /// <summary>Stop working, log "[ClassName] Free" and detach from the root.</summary>
    void Free();
}

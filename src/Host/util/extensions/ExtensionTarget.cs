using Engine;

namespace ZU;

/// <summary>
/// The checks every extension setter makes before it touches its target. They throw, so that the Lua caller gets an
/// error at its own line rather than a quiet no-op on an object that is gone or of the wrong kind.
/// </summary>
internal static class ExtensionTarget
{
    public static Transform Of(SceneObject? go, string family, string op)
    {
        if (!EngineObject.IsAlive(go))
        {
            throw new InvalidOperationException($"[{family}] {op}: the scene object is absent or destroyed");
        }
        return go.Transform;
    }

    public static Transform Of(Component? com, string family, string op)
    {
        if (!EngineObject.IsAlive(com) || !EngineObject.IsAlive(com.SceneObject))
        {
            throw new InvalidOperationException($"[{family}] {op}: the component is absent or destroyed");
        }
        return com.Transform;
    }

    public static RectTransform Rect(Transform t, string family, string op) =>
        t as RectTransform ?? throw new InvalidOperationException(
            $"[{family}] {op}: \"{t.SceneObject.Name}\" has a plain transform, not a UI rectangle; the UI setters work on UI objects only");
}

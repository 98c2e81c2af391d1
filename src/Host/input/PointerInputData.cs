using Engine;

namespace ZU;

/// <summary>
/// One pointer event. Each input module reuses a single instance for every event it raises, so a
/// handler that keeps the values must copy them.
/// </summary>
public sealed class PointerInputData
{
    /// <summary>Screen position of the pointer in pixels (origin bottom-left).</summary>
    public Vector2 position;

    /// <summary>Movement in pixels since the previous frame.</summary>
    public Vector2 delta;

    /// <summary>Set both vectors to zero.</summary>
    public void Reset()
    {
        position = Vector2.zero;
        delta = Vector2.zero;
    }
}

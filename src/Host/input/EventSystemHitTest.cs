using Engine.Events;

namespace ZU;

/// <summary>The input manager's "pointer over UI" question, answered by the engine's running event system.</summary>
public static class EventSystemHitTest
{
    /// <summary>Whether a UI graphic that takes raycasts is under the pointer (-1 the mouse, else a finger id) right now.</summary>
    public static bool IsOverUi(int pointerId) => EventSystem.current is { } system && system.IsPointerOverUI(pointerId);
}

namespace Engine.Events;

/// <summary>
/// Per-collider mouse callbacks for components on an object with a 2D collider, seen through the main
/// camera regardless of the UI (the first finger stands in for the mouse on touch screens). Implement the
/// ones needed; the others do nothing.
/// </summary>
public interface IColliderMouseHandler
{
    /// <summary>The button went down over the collider.</summary>
    void OnMouseDown()
    {
    }

    /// <summary>Every frame the button stays held after a press on the collider, wherever the pointer is.</summary>
    void OnMouseDrag()
    {
    }

    /// <summary>The button pressed on the collider went up (wherever the pointer is).</summary>
    void OnMouseUp()
    {
    }

    /// <summary>The pointer came over the collider.</summary>
    void OnMouseEnter()
    {
    }

    /// <summary>The pointer left the collider (or the collider went away under it).</summary>
    void OnMouseExit()
    {
    }

    /// <summary>Every frame the pointer is over the collider.</summary>
    void OnMouseOver()
    {
    }
}

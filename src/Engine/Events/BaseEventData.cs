namespace Engine.Events;

/// <summary>What every event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem eventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? selectedObject => eventSystem.currentSelectedGameObject;

    public void Use() => used = true;

    /// <summary>Make the record ready for the next event.</summary>
    public virtual void Reset() => used = false;
}

namespace ZU;

/// <summary>The callbacks registered for one key and one key state; they run in registration order.</summary>
public sealed class KeyboardEvent
{
    /// <summary>Creates the event with its first callback.</summary>
    public KeyboardEvent(KeyStatus status, Action callback)
    {
        this.status = status;
        this.callback = callback;
    }

    /// <summary>The key state this event answers.</summary>
    public KeyStatus status;

    /// <summary>The multicast callback; null once every registration was removed.</summary>
    public Action? callback;
}

using Engine;

namespace ZU;

/// <summary>Relays a clip's keyframe event <c>Event</c> with its text to a callback.</summary>
public sealed class AniEvent : Behaviour
{
    public Action<string>? mEvent;

    public void Event(string value) => mEvent?.Invoke(value);
}

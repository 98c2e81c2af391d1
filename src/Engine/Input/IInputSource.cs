namespace Engine;

/// <summary>
/// Where input comes from: the window backend's devices or a script. Once per frame the engine asks
/// the source to report what happened since the last frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Report this frame's keys, buttons, pointer, wheel, touches and text into <paramref name="events"/>.</summary>
    void Poll(InputEvents events);
}

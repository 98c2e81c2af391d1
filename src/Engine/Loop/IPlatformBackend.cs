namespace Engine;

/// <summary>
/// What the loop needs of a platform: a window (or none), its events and input, drawing and
/// presenting. The loop calls, in each frame: <see cref="PollEvents"/> (window events, screen size,
/// focus, close requests; the backend updates <see cref="Screen"/> and calls the loop's Notify
/// methods), then reads <see cref="Input"/>; later <see cref="Render"/> (after LateUpdate) and
/// <see cref="Present"/> (after end-of-frame routines and destroys).
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>A short name for logs ("headless", "window").</summary>
    string Name { get; }

    /// <summary>The input of this platform, read once per frame.</summary>
    IInputSource Input { get; }

    /// <summary>
    /// A fixed frame delta in seconds (deterministic frames), or null to measure frames with the clock.
    /// The loop's options may override it.
    /// </summary>
    double? FixedFrameDelta { get; }

    /// <summary>True once the user or the system asked the application to close.</summary>
    bool ShouldClose { get; }

    /// <summary>Called once when the loop starts, before any hook: open the window, set <see cref="Screen"/>.</summary>
    void Initialize(GameLoop loop);

    /// <summary>Process window and system events for this frame.</summary>
    void PollEvents(GameLoop loop);

    /// <summary>Draw the frame (cameras, UI); the headless backend keeps layout and state and draws nothing.</summary>
    void Render(GameLoop loop);

    /// <summary>Show the drawn frame (swap buffers, pace to the target frame rate).</summary>
    void Present(GameLoop loop);

    /// <summary>Called once after the loop stopped: close the window.</summary>
    void Shutdown(GameLoop loop);
}

namespace Engine.Headless;

/// <summary>
/// A backend without a window: it keeps screen size, layout and all state but draws nothing, takes
/// input from a <see cref="ScriptedInput"/>, and runs frames with a fixed delta (1/60 s by default)
/// so frame N is the same on every run. Used by tests, CI and servers.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 720, double frameDelta = 1.0 / 60.0)
    {
        Width = width;
        Height = height;
        FixedFrameDelta = frameDelta;
    }

    public string Name => "headless";

    public int Width { get; }

    public int Height { get; }

    /// <summary>The scripted input this backend reads; tests drive it.</summary>
    public ScriptedInput ScriptedInput { get; } = new();

    public IInputSource Input => ScriptedInput;

    public double? FixedFrameDelta { get; set; }

    public bool ShouldClose { get; private set; }

    /// <summary>Frames rendered so far (render hook calls).</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Called in the render phase of each frame; tests and off-screen renderers hook in here.</summary>
    public event Action<GameLoop>? Rendering;

    /// <summary>Ask the loop to stop at the end of the current frame, as a closed window would.</summary>
    public void RequestClose() => ShouldClose = true;

    public void Initialize(GameLoop loop)
    {
        Screen.SetSize(Width, Height, 96f);
    }

    public void PollEvents(GameLoop loop)
    {
    }

    public void Render(GameLoop loop)
    {
        FramesRendered++;
        // Layout, geometry and visibility stay current; the installed device (the null one by default) draws nothing.
        RenderPipeline.RenderFrame();
        Rendering?.Invoke(loop);
    }

    public void Present(GameLoop loop)
    {
    }

    public void Shutdown(GameLoop loop)
    {
    }

    public void Dispose()
    {
    }
}

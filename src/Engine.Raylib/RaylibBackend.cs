using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window platform: a resizable raylib window, its keyboard, mouse and touch input, and GPU drawing of
/// the recorded frame. Render opens the frame and draws cameras then UI; end-of-frame routines can still
/// draw and read pixels; Present writes queued screenshots, frees GPU copies of destroyed assets and swaps.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibBackendOptions _options;
    private readonly RaylibInput _input = new();
    private RaylibGraphicsDevice? _device;
    private IGraphicsDevice? _previousDevice;
    private IClipboard? _previousClipboard;
    private IAudioDevice? _previousAudio;
    private RaylibAudioDevice? _audio;
    private bool _windowOpen;
    private bool _inFrame;
    private bool _closeRequested;
    private bool _focused = true;
    private bool _minimized;
    private string? _lastFrameDump;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
    }

    public string Name => "window";

    public IInputSource Input => _input;

    public double? FixedFrameDelta => _options.FixedStep ? 1.0 / Math.Max(1, _options.TargetFps > 0 ? _options.TargetFps : 60) : null;

    public bool ShouldClose => _closeRequested;

    public void Initialize(GameLoop loop)
    {
        if (_windowOpen)
        {
            return;
        }
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
        // raylib's own start-up chatter is noise on the engine console; its warnings and errors stay.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available? Set DISPLAY, or run with --headless).");
        }
        _windowOpen = true;
        // Escape belongs to the game (back buttons), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, _options.TargetFps));
        _input.Attach();
        // The facts an error report carries about this machine, read once while the context is fresh.
        GraphicsFacts.Fill();
        DeviceFacts.Fill();
        _device = new RaylibGraphicsDevice();
        _previousDevice = Graphics.device;
        Graphics.device = _device;
        // Copy and paste go through the desktop's clipboard while the window is open.
        _previousClipboard = Clipboard.Current;
        Clipboard.Current = new RaylibClipboard();
        _previousAudio = AudioSystem.device;
        _audio = _options.Audio ? new RaylibAudioDevice() : null;
        if (_audio != null) { AudioSystem.device = _audio; }
        Screen.ResolutionRequested += OnResolutionRequested;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * Raylib.GetWindowScaleDPI().Y);
    }

    public void PollEvents(GameLoop loop)
    {
        // raylib gathers events while swapping; here they are turned into engine state.
        if (Raylib.WindowShouldClose())
        {
            _closeRequested = true;
        }
        if (Raylib.IsWindowResized())
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            loop.NotifyFocusChanged(focused);
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            loop.NotifyPauseChanged(minimized);
        }
    }

    public void Render(GameLoop loop)
    {
        if (!_windowOpen)
        {
            return;
        }
        Raylib.BeginDrawing();
        _inFrame = true;
        RenderPipeline.RenderFrame();
    }

    public void Present(GameLoop loop)
    {
        if (!_inFrame)
        {
            return;
        }
        ScreenCapture.WritePending();
        _device!.Sweep();
        _inFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Describe the next drawn frame in <paramref name="folder"/>: its passes, quads, textures (as PNGs) and
    /// glyphs, for a program drawing the same frame with raylib alone. Answers false when no window is open.
    /// </summary>
    public bool DumpNextFrame(string folder)
    {
        if (_device == null)
        {
            return false;
        }
        _device.DumpNextFrame(folder);
        return true;
    }

    /// <summary>The description file the last dumped frame wrote, or null.</summary>
    public string? LastFrameDump => _device?.LastDump ?? _lastFrameDump;

    public void Shutdown(GameLoop loop) => Close();

    private void Close()
    {
        if (_inFrame)
        {
            Raylib.EndDrawing();
            _inFrame = false;
        }
        if (!_windowOpen)
        {
            return;
        }
        Screen.ResolutionRequested -= OnResolutionRequested;
        _lastFrameDump = _device?.LastDump ?? _lastFrameDump;
        _device?.Dispose();
        _device = null;
        Graphics.device = _previousDevice ?? NullGraphicsDevice.Instance;
        Clipboard.Current = _previousClipboard ?? new MemoryClipboard();
        if (_audio != null)
        {
            AudioSystem.device = _previousAudio ?? new SilentAudioDevice();
            _audio.Dispose();
            _audio = null;
        }
        _input.Detach();
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    private void OnResolutionRequested(int width, int height, bool fullscreen)
    {
        if (!_windowOpen || width <= 0 || height <= 0)
        {
            return;
        }
        Raylib.SetWindowSize(width, height);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Dispose() => Close();
}

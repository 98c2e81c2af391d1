namespace Engine;

/// <summary>
/// The frame loop: named phases run in a fixed order each frame (docs/architecture/engine.md, "The frame").
/// Tests step it with <see cref="StepFrame"/> and <see cref="RunFrames"/>; the player calls <see cref="Run"/>.
/// Creating a loop resets the engine's world (objects, scenes, time, input, queues); the thread that
/// creates it is the main thread.
/// </summary>
public sealed class GameLoop : IDisposable
{
    private readonly List<FramePhase> _phases = new();
    private readonly List<FramePhase> _fixedPhases = new();
    private readonly GameLoopOptions _options;
    private double _lastClock;
    private bool _quitRequested;
    private bool _starting;
    private bool _stopping;
    private readonly ManualClock? _frameClock;

    public GameLoop(IPlatformBackend backend, GameLoopOptions? options = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _options = options ?? new GameLoopOptions();
        if (_options.ClockFollowsFrames)
        {
            if ((_options.FixedFrameDelta ?? backend.FixedFrameDelta) is not > 0)
            {
                throw new ArgumentException("A clock that follows the frames needs a fixed frame delta.", nameof(options));
            }
            _frameClock = new ManualClock();
        }
        Clock = _frameClock ?? _options.Clock ?? new SystemClock();
        MainThread.Reset();
        Time.Reset(Clock);
        World.Reset();
        LayerMask.ResetNames();
        RoutineScheduler.Reset();
        Networking.WebRequest.ResetForLoop();
        SceneManager.Reset();
        Input.Reset();
        GuiFrame.Reset();
        Application.ResetForLoop();
        Screen.ResetListeners();
        Tweening.TweenRunner.Reset();
        AudioSystem.Reset();
        _lastClock = Clock.Now;
        BuildPhases();
        Current = this;
    }

    /// <summary>The loop created last.</summary>
    public static GameLoop? Current { get; private set; }

    /// <summary>True while a frame's phases run (scene loads then wait for the next frame).</summary>
    public static bool IsInFrame { get; private set; }

    public IPlatformBackend Backend { get; }

    public IClock Clock { get; }

    /// <summary>Seconds per frame in deterministic mode, or null when frames are measured with the clock.</summary>
    public double? FixedFrameDelta => _options.FixedFrameDelta ?? Backend.FixedFrameDelta;

    /// <summary>The frame's phases in order.</summary>
    public IReadOnlyList<FramePhase> Phases => _phases;

    /// <summary>The steps of one fixed step, in order (physics inserts itself here).</summary>
    public IReadOnlyList<FramePhase> FixedStepPhases => _fixedPhases;

    public bool IsStarted { get; private set; }

    /// <summary>True once the loop has quit (or the backend closed); frames no longer run.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Insert <paramref name="phase"/> before the phase named <paramref name="anchor"/> (frame or fixed-step list).</summary>
    public void InsertPhaseBefore(string anchor, FramePhase phase) => Insert(anchor, phase, 0);

    /// <summary>Insert <paramref name="phase"/> after the phase named <paramref name="anchor"/> (frame or fixed-step list).</summary>
    public void InsertPhaseAfter(string anchor, FramePhase phase) => Insert(anchor, phase, 1);

    private void Insert(string anchor, FramePhase phase, int offset)
    {
        ArgumentNullException.ThrowIfNull(phase);
        foreach (var list in new[] { _phases, _fixedPhases })
        {
            var i = list.FindIndex(p => p.Name == anchor);
            if (i >= 0)
            {
                list.Insert(i + offset, phase);
                return;
            }
        }
        throw new ArgumentException($"There is no frame phase named '{anchor}'.", nameof(anchor));
    }

    /// <summary>
    /// Start once: open the backend, call the start-up hooks after code load and before the first
    /// scene, load scene 0 (if the build list has one), call the after-scene hooks.
    /// </summary>
    public void Start()
    {
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        _starting = true;
        try
        {
            Backend.Initialize(this);
            var assemblies = _options.HookAssemblies ?? AppDomain.CurrentDomain.GetAssemblies();
            RuntimeHooks.Run(InitializeStage.AfterAssembliesLoaded, assemblies);
            RuntimeHooks.Run(InitializeStage.BeforeSceneLoad, assemblies);
            if (_options.LoadFirstScene && SceneManager.sceneCountInBuildSettings > 0)
            {
                SceneManager.LoadScene(0);
            }
            RuntimeHooks.Run(InitializeStage.AfterSceneLoad, assemblies);
            _lastClock = Clock.Now;
        }
        finally
        {
            _starting = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        // A quit asked for by a start-up hook waits until the hooks have returned: tearing down
        // from inside one would free what the caller (a script still on the stack) is using.
        if (_quitRequested)
        {
            Stop();
        }
    }

    /// <summary>Run one frame (starting the loop first if needed). After a quit it does nothing.</summary>
    public void StepFrame()
    {
        if (!IsStarted)
        {
            Start();
        }
        if (IsStopped)
        {
            return;
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        IsInFrame = true;
        try
        {
            for (var i = 0; i < _phases.Count; i++)
            {
                try
                {
                    _phases[i].Run();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            IsInFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (_quitRequested || Backend.ShouldClose)
        {
            Stop();
        }
    }

    /// <summary>Run <paramref name="frames"/> frames (fewer if the loop quits).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !IsStopped; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Run frames until the loop quits or the backend closes.</summary>
    public void Run()
    {
        Start();
        while (!IsStopped)
        {
            StepFrame();
        }
    }

    /// <summary>
    /// Quit through the normal road: quit callbacks and the quitting event, then every object is
    /// destroyed, preferences are saved and the backend shut down. From inside a frame this happens
    /// when the frame ends, and from a start-up hook when <see cref="Start"/> has run them all.
    /// </summary>
    public void Quit()
    {
        if (IsInFrame || _starting)
        {
            _quitRequested = true;
        }
        else
        {
            Stop();
        }
    }

    /// <summary>The window gained or lost focus (backends call this from <see cref="IPlatformBackend.PollEvents"/>).</summary>
    public void NotifyFocusChanged(bool focused)
    {
        if (Application.isFocused == focused)
        {
            return;
        }
        Application.isFocused = focused;
        World.BroadcastApplication(b => b.OnApplicationFocus(focused));
        Application.RaiseFocusChanged(focused);
    }

    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    public void NotifyPauseChanged(bool paused)
    {
        if (Application.isPaused == paused)
        {
            return;
        }
        Application.isPaused = paused;
        World.BroadcastApplication(b => b.OnApplicationPause(paused));
        Application.RaisePauseChanged(paused);
    }

    /// <summary>The system reports low memory.</summary>
    public void NotifyLowMemory() => Application.RaiseLowMemory();

    private void Stop()
    {
        if (IsStopped || _stopping)
        {
            return;
        }
        _stopping = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            World.BroadcastApplication(static b => b.OnApplicationQuit());
            Application.RaiseQuitting();
            foreach (var scene in World.LoadedScenes.ToArray())
            {
                scene.DestroyAll();
            }
            World.KeptScene.DestroyAll();
            Preferences.SaveIfLoaded();
        }
        finally
        {
            IsStopped = true;
            SynchronizationContext.SetSynchronizationContext(previous);
            try
            {
                Backend.Shutdown(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Dispose()
    {
        if (IsStarted && !IsStopped)
        {
            Stop();
        }
        Backend.Dispose();
    }

    private void BuildPhases()
    {
        _phases.Add(new FramePhase(FramePhases.Time, AdvanceTime));
        _phases.Add(new FramePhase(FramePhases.Events, () => Backend.PollEvents(this)));
        _phases.Add(new FramePhase(FramePhases.Input, () => Input.Update(Backend.Input)));
        _phases.Add(new FramePhase(FramePhases.WebRequests, Networking.WebRequest.StepAll));
        _phases.Add(new FramePhase(FramePhases.Scenes, SceneManager.RunPending));
        _phases.Add(new FramePhase(FramePhases.Start, World.RunStarts));
        _phases.Add(new FramePhase(FramePhases.FixedSteps, RunFixedSteps));
        _phases.Add(new FramePhase(FramePhases.Overlaps2D, Overlaps2D.Step));
        _phases.Add(new FramePhase(FramePhases.Update, World.Updates.Run));
        _phases.Add(new FramePhase(FramePhases.Tweens, Tweening.TweenRunner.FrameStep));
        _phases.Add(new FramePhase(FramePhases.Routines, RoutineScheduler.RunFrameWaits));
        _phases.Add(new FramePhase(FramePhases.Dispatcher, MainThread.Dispatch));
        _phases.Add(new FramePhase(FramePhases.LateUpdate, World.LateUpdates.Run));
        _phases.Add(new FramePhase(FramePhases.Audio, AudioSystem.Step));
        _phases.Add(new FramePhase(FramePhases.Render, () =>
        {
            Backend.Render(this);
            Time.renderedFrameCount++;
        }));
        _phases.Add(new FramePhase(FramePhases.EndOfFrame, RoutineScheduler.RunEndOfFrame));
        _phases.Add(new FramePhase(FramePhases.Destroy, World.RunDestroys));
        _phases.Add(new FramePhase(FramePhases.Present, () => Backend.Present(this)));
        _fixedPhases.Add(new FramePhase(FramePhases.FixedUpdate, World.FixedUpdates.Run));
        _fixedPhases.Add(new FramePhase(FramePhases.WaitForFixedUpdate, RoutineScheduler.RunFixedStep));
    }

    private void AdvanceTime()
    {
        _frameClock?.Advance(FixedFrameDelta!.Value);
        var now = Clock.Now;
        var measured = Math.Max(0, now - _lastClock);
        _lastClock = now;
        var unscaled = FixedFrameDelta ?? measured;
        Time.frameCount++;
        Time.UnscaledFrameDelta = unscaled;
        Time.UnscaledFrameTime += unscaled;
        var scaled = Math.Min(unscaled, Time.maximumDeltaTime) * Time.timeScale;
        Time.FrameDelta = scaled;
        Time.FrameTime += scaled;
    }

    private void RunFixedSteps()
    {
        // Steps catch up with the (clamped, scaled) frame time; the tolerance absorbs float drift.
        var step = (double)Time.fixedDeltaTime;
        while (Time.FixedTimeValue + step <= Time.FrameTime + 1e-9)
        {
            Time.FixedTimeValue += step;
            Time.FixedUnscaledTimeValue += step;
            Time.InFixedStep = true;
            try
            {
                for (var i = 0; i < _fixedPhases.Count; i++)
                {
                    try
                    {
                        _fixedPhases[i].Run();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }
}

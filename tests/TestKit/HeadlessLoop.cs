using System.Reflection;
using Engine;
using Engine.Headless;

namespace TestKit;

/// <summary>
/// The engine's frame loop on the headless backend, frames stepped by hand, with no start-up hooks
/// unless given. Two presets: <c>new HeadlessLoop()</c> (800x600, the clock stands still unless a
/// test moves it, started by the first frame) for the engine's own tests, and
/// <see cref="Running"/> (1920x1080, the clock moves one frame before each frame, started at once)
/// for host code that reads real time between frames.
/// </summary>
public sealed class HeadlessLoop : IDisposable
{
    public const double FrameDelta = 1.0 / 60.0;

    private readonly IClock _clock;
    private readonly bool _clockFollowsSteps;

    /// <param name="clock">A manual clock unless given (a <see cref="SystemClock"/> for transfers measured in real time).</param>
    /// <param name="clockFollowsSteps">Move the manual clock by <paramref name="frameDelta"/> before each stepped frame.</param>
    public HeadlessLoop(int width = 800, int height = 600, double frameDelta = FrameDelta, IReadOnlyList<Assembly>? hooks = null,
        IClock? clock = null, bool clockFollowsSteps = false)
    {
        _clock = clock ?? new ManualClock();
        if (clockFollowsSteps && _clock is not ManualClock)
        {
            throw new ArgumentException("Only a manual clock can follow the stepped frames.", nameof(clockFollowsSteps));
        }
        _clockFollowsSteps = clockFollowsSteps;
        FrameDeltaSeconds = frameDelta;
        Backend = new HeadlessBackend(width, height, frameDelta);
        Loop = new GameLoop(Backend, new GameLoopOptions { Clock = _clock, HookAssemblies = hooks ?? [] });
    }

    /// <summary>
    /// A started full-HD loop whose manual clock moves one frame before each frame.
    /// <paramref name="setup"/> runs after the loop is made and before it starts (register scenes there).
    /// </summary>
    public static HeadlessLoop Running(int width = 1920, int height = 1080, IReadOnlyList<Assembly>? hooks = null, Action? setup = null)
    {
        var loop = new HeadlessLoop(width, height, FrameDelta, hooks, clockFollowsSteps: true);
        setup?.Invoke();
        loop.Loop.Start();
        return loop;
    }

    /// <summary>The manual clock (there is none when the loop was given another clock).</summary>
    public ManualClock Clock => _clock as ManualClock ?? throw new InvalidOperationException("This loop runs on " + _clock.GetType().Name + ", not on a manual clock.");

    public HeadlessBackend Backend { get; }

    public GameLoop Loop { get; }

    public ScriptedInput Input => Backend.ScriptedInput;

    public double FrameDeltaSeconds { get; }

    /// <summary>Run <paramref name="frames"/> frames (fewer when the loop quits).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Loop.IsStopped; i++)
        {
            if (_clockFollowsSteps)
            {
                Clock.Advance(FrameDeltaSeconds);
            }
            Loop.StepFrame();
        }
    }

    /// <summary>
    /// Run frames until <paramref name="done"/> holds, waiting briefly between frames for work that
    /// real sockets and files post to the main thread. The cap is a safety net for a hung test, not a
    /// time-out under test.
    /// </summary>
    public void StepUntil(Func<bool> done, string what = "the work did not finish", double capSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(capSeconds);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline)
            {
                throw new TimeoutException(what + " (safety cap of " + capSeconds + " s reached)");
            }
            SpinWait.SpinUntil(() => MainThread.Context.Pending > 0, 10);
            Step();
        }
    }

    public void Dispose() => Loop.Dispose();
}

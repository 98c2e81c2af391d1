using Engine;
using Engine.Headless;

namespace Host.Tests.Support;

/// <summary>A headless engine loop on a manual clock (60 frames per second, no start-up hooks unless given).</summary>
public sealed class FrameLoop : IDisposable
{
    /// <param name="setup">Runs after the loop is made and before it starts (register scenes here).</param>
    public FrameLoop(int width = 1920, int height = 1080, IReadOnlyList<System.Reflection.Assembly>? hooks = null, Action? setup = null)
    {
        Backend = new HeadlessBackend(width, height, 1.0 / 60.0);
        Loop = new GameLoop(Backend, new GameLoopOptions { Clock = Clock, HookAssemblies = hooks ?? [] });
        setup?.Invoke();
        Loop.Start();
    }

    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; }
    public GameLoop Loop { get; }
    public ScriptedInput Input => Backend.ScriptedInput;

    /// <summary>Run frames, moving the manual clock one frame delta before each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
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
            Assert.True(DateTime.UtcNow < deadline, what);
            SpinWait.SpinUntil(() => MainThread.Context.Pending > 0, 10);
            Step();
        }
    }

    public void Dispose() => Loop.Dispose();
}

using Engine;
using Engine.Headless;

namespace Host.Tests.Support;

/// <summary>A headless engine loop on a manual clock, without start-up hooks; frames are stepped by hand.</summary>
public sealed class HostLoop : IDisposable
{
    public HostLoop(double frameDelta = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend(800, 600, frameDelta);
        Loop = new GameLoop(Backend, new GameLoopOptions { Clock = Clock, HookAssemblies = [] });
    }

    public ManualClock Clock { get; } = new();

    public HeadlessBackend Backend { get; }

    public GameLoop Loop { get; }

    public void Step(int frames = 1) => Loop.RunFrames(frames);

    public void Dispose() => Loop.Dispose();
}

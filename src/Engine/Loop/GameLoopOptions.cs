using System.Reflection;

namespace Engine;

/// <summary>How a <see cref="GameLoop"/> runs.</summary>
public sealed class GameLoopOptions
{
    /// <summary>The real-time source; a <see cref="SystemClock"/> when not given.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Fixed seconds per frame (overrides the backend's); null keeps the backend's choice.</summary>
    public double? FixedFrameDelta { get; init; }

    /// <summary>
    /// Let real time follow the frames too: the loop's clock advances by the fixed frame delta each
    /// frame, so real-time waits and time-outs land on the same frame in every run (--fixed-step).
    /// Needs a fixed frame delta; <see cref="Clock"/> is then ignored.
    /// </summary>
    public bool ClockFollowsFrames { get; init; }

    /// <summary>Where to look for start-up hooks; null scans every loaded assembly that references the engine.</summary>
    public IReadOnlyList<Assembly>? HookAssemblies { get; init; }

    /// <summary>Load scene 0 of the build list during <see cref="GameLoop.Start"/> (if there is one).</summary>
    public bool LoadFirstScene { get; init; } = true;
}

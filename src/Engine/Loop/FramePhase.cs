namespace Engine;

/// <summary>
/// One named step of the frame. The built-in steps are named by the constants on <see cref="FramePhases"/>;
/// a subsystem's own step takes a name of its own and is anchored on one of those.
/// </summary>
public sealed class FramePhase
{
    public FramePhase(string name, Action run)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Run = run ?? throw new ArgumentNullException(nameof(run));
    }

    /// <summary>The phase's name; inserting another phase before or after this one finds it by this name.</summary>
    public string Name { get; }

    /// <summary>The work the phase does once per frame (or once per fixed step).</summary>
    public Action Run { get; }

    public override string ToString() => Name;
}

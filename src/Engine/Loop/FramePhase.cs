namespace Engine;

/// <summary>One named step of the frame.</summary>
public sealed class FramePhase
{
    public FramePhase(string name, Action run)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public string Name { get; }
    public Action Run { get; }

    public override string ToString() => Name;
}

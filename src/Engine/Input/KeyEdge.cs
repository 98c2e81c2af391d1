namespace Engine;

/// <summary>One press or release of a key or mouse button (<see cref="KeyCode.Mouse0"/>...) within a frame.</summary>
public readonly struct KeyEdge
{
    public readonly KeyCode key;

    /// <summary>True for a press, false for a release.</summary>
    public readonly bool down;

    public KeyEdge(KeyCode key, bool down)
    {
        this.key = key;
        this.down = down;
    }

    public override string ToString() => $"{key} {(down ? "down" : "up")}";
}

namespace Engine.RaylibBackend;

/// <summary>How the window backend opens its window and paces frames.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kel";

    /// <summary>Frames per second the window is paced to; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Advance time by exactly 1 / <see cref="TargetFps"/> per frame instead of measuring it.</summary>
    public bool FixedStep { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Open the sound card (when there is none, sounds stay silent).</summary>
    public bool Audio { get; init; } = true;
}

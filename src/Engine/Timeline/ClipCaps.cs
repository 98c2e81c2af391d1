namespace Engine.Timeline;

/// <summary>What the timeline may do with a clip. Only clips that both allow <see cref="Blending"/> are crossfaded where they overlap.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

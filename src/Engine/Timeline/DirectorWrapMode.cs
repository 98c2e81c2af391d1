namespace Engine.Timeline;

/// <summary>What a director does at the end of its timeline: stay on the last frame, start over, or stop.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

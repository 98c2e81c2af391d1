namespace Engine.Timeline;

/// <summary>
/// A stretch of a track: <see cref="start"/> and <see cref="duration"/> in seconds of timeline time, and
/// whatever payload fields the track's clip type adds. Authored as a nested value in the track's
/// <c>clips</c> list.
/// </summary>
[Serializable]
public class TimelineClip
{
    public double start;
    public double duration;
    public string displayName = "";

    /// <summary>What the timeline may do with the clip (blending: crossfade over overlaps).</summary>
    public ClipCaps clipCaps;

    public double end => start + duration;
}

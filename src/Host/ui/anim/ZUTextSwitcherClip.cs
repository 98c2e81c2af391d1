using Engine.Timeline;

namespace ZU;

/// <summary>A clip of a <see cref="ZUTextSwitcherTrack"/>; switcher clips blend.</summary>
[Serializable]
public class ZUTextSwitcherClip : TimelineClip
{
    public ZUTextSwitcherBehaviour template = new();

    public ZUTextSwitcherClip() => clipCaps = ClipCaps.Blending;
}

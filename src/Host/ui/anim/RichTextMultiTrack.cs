/*
 * Copies each clip's start and end into its custom fields before creating the mixer, which derives
 * run lengths and delays from them.
 */
using Engine.Timeline;

namespace ZU;

/// <summary>A timeline track of multi-channel text clips.</summary>
public sealed class RichTextMultiTrack : TrackAsset<RichTextMultiClip>
{
    public override TrackMixer CreateMixer(PlayableDirector director)
    {
        foreach (var c in clips)
        {
            c.CustomClipStart = c.start;
            c.CustomClipEnd = c.end;
        }
        return new RichTextMultiBehaviour();
    }
}

using Engine.Timeline;
using Engine.UI;

namespace ZU;

/// <summary>A timeline track of per-character text animations; its binding is the label clips without their own use.</summary>
public sealed class RichTextTrack : TrackAsset<RichTextClip>
{
    public override TrackMixer CreateMixer(PlayableDirector director)
    {
        foreach (var c in clips)
        {
            c.CustomClipStart = c.start;
            c.CustomClipEnd = c.end;
        }
        return new RichTextBehaviour();
    }
}

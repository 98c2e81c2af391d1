using Engine.Timeline;

namespace ZU;

/// <summary>A track that swaps or types out texts on the label bound to it.</summary>
public sealed class ZUTextSwitcherTrack : TrackAsset<ZUTextSwitcherClip>
{
    public override TrackMixer CreateMixer(PlayableDirector director) => new ZUTextSwitcherMixerBehaviour();
}

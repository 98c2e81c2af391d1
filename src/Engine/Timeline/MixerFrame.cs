namespace Engine.Timeline;

/// <summary>
/// What a mixer is told each frame: the timeline's time, the frame's (scaled) delta and one weight per
/// input clip: 1 inside the clip, 0 outside, a linear crossfade where blending clips overlap.
/// </summary>
public readonly ref struct MixerFrame
{
    public MixerFrame(double time, float deltaTime, ReadOnlySpan<float> weights)
    {
        this.time = time;
        this.deltaTime = deltaTime;
        this.weights = weights;
    }

    public readonly double time;
    public readonly float deltaTime;
    public readonly ReadOnlySpan<float> weights;
}

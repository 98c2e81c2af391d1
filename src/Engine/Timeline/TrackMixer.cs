namespace Engine.Timeline;

/// <summary>
/// The per-track behaviour a playing timeline calls: <see cref="ProcessFrame"/> every evaluated frame,
/// and the graph's start, stop, play, pause and destroy notifications. Its inputs are the track's valid
/// clips sorted by start.
/// </summary>
public abstract class TrackMixer
{
    private TimelineClip[] _inputs = [];

    public PlayableDirector? director { get; private set; }

    public TrackAsset? track { get; private set; }

    /// <summary>The object bound to the track (the director's binding, else the track's own).</summary>
    public Component? binding { get; internal set; }

    public int inputCount => _inputs.Length;

    public TimelineClip GetInput(int index) => _inputs[index];

    /// <summary>For tests and tools that drive a mixer without a director.</summary>
    public void Setup(PlayableDirector? owner, TrackAsset? ownerTrack, TimelineClip[] inputs, Component? boundTo)
    {
        director = owner;
        track = ownerTrack;
        _inputs = inputs;
        binding = boundTo;
    }

    public abstract void ProcessFrame(in MixerFrame frame);

    /// <summary>The graph was built and started.</summary>
    public virtual void OnGraphStart() { }

    /// <summary>The graph stops (the director stopped or was destroyed).</summary>
    public virtual void OnGraphStop() { }

    public virtual void OnBehaviourPlay() { }

    public virtual void OnBehaviourPause() { }

    /// <summary>The mixer is thrown away (after <see cref="OnGraphStop"/>).</summary>
    public virtual void OnPlayableDestroy() { }
}

namespace Engine.Timeline;

/// <summary>
/// A track of a <see cref="TimelineAsset"/>: a component on the asset's object or below it, holding clips
/// and making the mixer that the director calls every frame. <see cref="binding"/> names the object the
/// track drives (a label, an object to move); a director can bind another in its place. A disabled track
/// is muted.
/// </summary>
public abstract class TrackAsset : Behaviour
{
    /// <summary>The object the track drives, unless the director binds another.</summary>
    public Component? binding;

    public abstract int clipCount { get; }

    public abstract TimelineClip GetClip(int index);

    /// <summary>Make the track's mixer for a playing graph. Called when the director builds its graph.</summary>
    public abstract TrackMixer CreateMixer(PlayableDirector director);
}

/// <summary>A track whose clips are of one type, authored as its <see cref="clips"/> list.</summary>
public abstract class TrackAsset<TClip> : TrackAsset where TClip : TimelineClip
{
    public List<TClip> clips = new();

    public override int clipCount => clips.Count;

    public override TimelineClip GetClip(int index) => clips[index];
}

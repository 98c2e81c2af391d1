namespace Engine.Timeline;

/// <summary>
/// A timeline authored as an object tree: this component's object and its children carry the
/// <see cref="TrackAsset"/>s, in hierarchy order. A <see cref="PlayableDirector"/> plays it.
/// </summary>
public sealed class TimelineAsset : Behaviour
{
    /// <summary>The tracks in hierarchy order (muted ones included).</summary>
    public TrackAsset[] GetTracks() => GetComponentsInChildren<TrackAsset>(true);

    /// <summary>The end of the last valid clip, in seconds.</summary>
    public double duration
    {
        get
        {
            var d = 0.0;
            foreach (var t in GetTracks())
            {
                for (var i = 0; i < t.clipCount; i++)
                {
                    var c = t.GetClip(i);
                    if (c != null && c.start >= 0 && c.duration >= 0) { d = Math.Max(d, c.end); }
                }
            }
            return d;
        }
    }
}

namespace Engine;

/// <summary>One clip playing on an object: advances time, samples the curves and fires the events passed on the way.</summary>
internal sealed class ClipPlayback
{
    public AnimationClip? Clip;
    public float Time;
    public bool Playing;
    public WrapMode Wrap = WrapMode.Default;
    private bool _fresh;

    public bool Loops => Wrap == WrapMode.Default ? Clip is { } c && c.isLooping : Wrap is WrapMode.Loop or WrapMode.PingPong;

    public void Start(AnimationClip clip, WrapMode wrap)
    {
        Clip = clip;
        Wrap = wrap;
        Time = 0f;
        Playing = true;
        _fresh = true;
    }

    /// <summary>Advance by <paramref name="dt"/>; answers true when a clip that does not loop reached its end in this step.</summary>
    public bool Advance(SceneObject target, float dt)
    {
        var clip = Clip;
        if (!Playing || clip is null || clip == null)
        {
            return false;
        }
        // The first step of a play takes the events at 0 too.
        var from = _fresh ? -1f : Time;
        _fresh = false;
        var to = Time + dt;
        var length = clip.length;
        var ended = false;
        if (length <= 0f)
        {
            Fire(target, clip, -1f, 0f);
            clip.SampleAnimation(target, 0f);
            Playing = false;
            return true;
        }
        if (Loops)
        {
            // Events of every pass the step crossed, then wrap.
            while (to >= length)
            {
                Fire(target, clip, from, length);
                to -= length;
                from = -1f;
                if (!Playing)
                {
                    return false;
                }
            }
            Fire(target, clip, from, to);
            Time = to;
        }
        else
        {
            if (to >= length)
            {
                to = length;
                ended = true;
            }
            Fire(target, clip, from, to);
            Time = to;
        }
        clip.SampleAnimation(target, Time);
        if (ended)
        {
            Playing = false;
        }
        return ended;
    }

    /// <summary>Events with from &lt; time &lt;= to (from -1 takes the events at 0 too).</summary>
    private void Fire(SceneObject target, AnimationClip clip, float from, float to)
    {
        var events = clip.EventList;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if ((e.time > from || (from < 0f && e.time >= 0f)) && e.time <= to)
            {
                AnimationEvents.Send(target, clip, e);
            }
        }
    }
}

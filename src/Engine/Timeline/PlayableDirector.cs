namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: builds one mixer per enabled track when it starts (the graph), moves
/// <see cref="time"/> by the frame's scaled (or unscaled) delta while playing, and calls every mixer each
/// frame with the time, the delta and the clip weights. Setting <see cref="time"/> scrubs: the next
/// evaluation (this frame's update, or <see cref="Evaluate"/>) shows the new time with a delta of 0, also
/// while paused. Clips with a negative start or length are left out with a warning; overlapping clips are
/// crossfaded when both blend, else both play at full weight (with a warning).
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    private sealed class Lane
    {
        public TrackMixer mixer = null!;
        public TimelineClip[] clips = [];
        public double[] blendIn = [];
        public double[] blendOut = [];
        public float[] weights = [];
        public Span[] spans = [];
    }

    // A clip's times side by side, so working out the weights reads one array.
    private struct Span
    {
        public double start;
        public double end;
        // Where the fade-in ends and the fade-out begins (the start and the end without a blend).
        public double inEnd;
        public double outStart;
        // Reciprocals of the blends (0 without one): a multiply per frame instead of a division.
        public double inverseIn;
        public double inverseOut;
    }

    private readonly Dictionary<TrackAsset, Component?> _bindings = new();
    private Lane[] _lanes = [];
    private bool _graph;
    private bool _pendingEvaluate;
    private bool _justStarted;
    private double _time;
    private double _duration;

    public TimelineAsset? playableAsset;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;
    public double initialTime;

    public PlayState state { get; private set; } = PlayState.Stopped;

    /// <summary>Raised after <see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>.</summary>
    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    /// <summary>The timeline's length in seconds.</summary>
    public double duration => _graph ? _duration : playableAsset is { } a && a != null ? a.duration : 0;

    /// <summary>Seconds into the timeline. Setting it scrubs (see the class remarks).</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Max(0, value);
            _pendingEvaluate = true;
        }
    }

    /// <summary>Number of mixers in the built graph.</summary>
    public int mixerCount => _lanes.Length;

    public TrackMixer GetMixer(int index) => _lanes[index].mixer;

    public void SetGenericBinding(TrackAsset track, Component? value)
    {
        _bindings[track] = value;
        foreach (var l in _lanes)
        {
            if (ReferenceEquals(l.mixer.track, track)) { l.mixer.binding = value; }
        }
    }

    public Component? GetGenericBinding(TrackAsset track) => _bindings.TryGetValue(track, out var b) ? b : track.binding;

    public void Play()
    {
        if (!_graph) { BuildGraph(); }
        if (state == PlayState.Playing) { return; }
        state = PlayState.Playing;
        // The first frame shows the start time itself; time moves from the next one.
        _justStarted = true;
        foreach (var l in _lanes) { Safe(l.mixer, static m => m.OnBehaviourPlay()); }
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) { return; }
        state = PlayState.Paused;
        foreach (var l in _lanes) { Safe(l.mixer, static m => m.OnBehaviourPause()); }
        paused?.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Stop: the graph stops and its mixers are destroyed; the time goes back to <see cref="initialTime"/>.</summary>
    public void Stop()
    {
        if (!_graph) { return; }
        TearDown();
        _time = initialTime;
        state = PlayState.Stopped;
        stopped?.Invoke(this);
    }

    /// <summary>Build the graph anew (after tracks or clips changed); the state and time stay.</summary>
    public void RebuildGraph()
    {
        var s = state;
        if (_graph) { TearDown(); }
        BuildGraph();
        if (s == PlayState.Playing)
        {
            foreach (var l in _lanes) { Safe(l.mixer, static m => m.OnBehaviourPlay()); }
        }
        state = s == PlayState.Stopped ? PlayState.Paused : s;
    }

    /// <summary>Show the current time now (delta 0), building the graph when needed.</summary>
    public void Evaluate()
    {
        if (!_graph)
        {
            BuildGraph();
            state = PlayState.Paused;
        }
        _pendingEvaluate = false;
        EvaluateAt(_time, 0f);
    }

    protected internal override void Start()
    {
        if (playOnAwake && playableAsset is { } a && a != null && state == PlayState.Stopped)
        {
            _time = initialTime;
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!_graph) { return; }
        if (_justStarted && state == PlayState.Playing)
        {
            _justStarted = false;
            _pendingEvaluate = false;
            EvaluateAt(_time, 0f);
        }
        else if (state == PlayState.Playing && timeUpdateMode != DirectorUpdateMode.Manual && !_pendingEvaluate)
        {
            var dt = timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime;
            var t = _time + dt;
            if (t > _duration)
            {
                switch (extrapolationMode)
                {
                    case DirectorWrapMode.Loop:
                        t = _duration > 0 ? t % _duration : 0;
                        break;
                    case DirectorWrapMode.None:
                        _time = _duration;
                        EvaluateAt(_time, dt);
                        Stop();
                        return;
                    default:
                        t = _duration;
                        break;
                }
            }
            _time = t;
            EvaluateAt(_time, dt);
        }
        else if (_pendingEvaluate)
        {
            _pendingEvaluate = false;
            EvaluateAt(_time, 0f);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void EvaluateAt(double t, float dt)
    {
        var lanes = _lanes;
        var duration = _duration;
        var i = 0;
        while (true)
        {
            // The handler sits outside the loop, so the loop itself stays tight.
            try
            {
                for (; i < lanes.Length; i++)
                {
                    var l = lanes[i];
                    var w = l.weights;
                    var spans = l.spans;
                    for (var c = 0; c < spans.Length && c < w.Length; c++)
                    {
                        w[c] = Weight(in spans[c], t, duration);
                    }
                    l.mixer.ProcessFrame(new MixerFrame(t, dt, w));
                }
                return;
            }
            catch (Exception e)
            {
                // One failing track must not stop the others.
                Debug.LogException(e, this);
                i++;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Weight(in Span c, double t, double duration)
    {
        if (t < c.start || t > c.end || (t == c.end && c.end < duration)) { return 0f; }
        // Without a blend the ramp's edge is the clip's own, so the test never passes inside the clip.
        var w = t < c.inEnd ? (t - c.start) * c.inverseIn : 1.0;
        if (t > c.outStart) { w *= (c.end - t) * c.inverseOut; }
        return (float)w;
    }

    private void BuildGraph()
    {
        _graph = true;
        _duration = 0;
        var asset = playableAsset;
        if (asset is null || asset == null)
        {
            _lanes = [];
            return;
        }
        var lanes = new List<Lane>();
        foreach (var track in asset.GetTracks())
        {
            if (!track.Enabled) { continue; }
            var clips = ValidClips(asset, track);
            foreach (var c in clips) { _duration = Math.Max(_duration, c.end); }
            TrackMixer mixer;
            try
            {
                mixer = track.CreateMixer(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
                continue;
            }
            mixer.Setup(this, track, clips, GetGenericBinding(track));
            var lane = new Lane { mixer = mixer, clips = clips, weights = new float[clips.Length], blendIn = new double[clips.Length], blendOut = new double[clips.Length] };
            Blends(asset, track, lane);
            lane.spans = new Span[clips.Length];
            for (var c = 0; c < clips.Length; c++)
            {
                var (bIn, bOut) = (lane.blendIn[c], lane.blendOut[c]);
                lane.spans[c] = new Span
                {
                    start = clips[c].start,
                    end = clips[c].end,
                    inEnd = bIn > 0 ? clips[c].start + bIn : clips[c].start,
                    outStart = bOut > 0 ? clips[c].end - bOut : clips[c].end,
                    inverseIn = bIn > 0 ? 1 / bIn : 0,
                    inverseOut = bOut > 0 ? 1 / bOut : 0,
                };
            }
            lanes.Add(lane);
        }
        _lanes = [.. lanes];
        foreach (var l in _lanes) { Safe(l.mixer, static m => m.OnGraphStart()); }
    }

    private static TimelineClip[] ValidClips(TimelineAsset asset, TrackAsset track)
    {
        var list = new List<TimelineClip>();
        for (var i = 0; i < track.clipCount; i++)
        {
            var c = track.GetClip(i);
            if (c == null) { continue; }
            if (!(c.start >= 0) || !(c.duration >= 0) || double.IsInfinity(c.end))
            {
                Debug.LogWarning($"[PlayableDirector] {asset.SceneObject.Name}: clip {i} of track {track.SceneObject.Name} ({track.GetType().Name}) starts at {c.start} and lasts {c.duration}; a clip needs a start and a length of 0 or more, so it is left out");
                continue;
            }
            list.Add(c);
        }
        // Stable by start: clips authored in order keep it.
        return [.. list.OrderBy(c => c.start)];
    }

    private static void Blends(TimelineAsset asset, TrackAsset track, Lane lane)
    {
        var clips = lane.clips;
        for (var i = 0; i + 1 < clips.Length; i++)
        {
            var a = clips[i];
            for (var j = i + 1; j < clips.Length && clips[j].start < a.end; j++)
            {
                var b = clips[j];
                var overlap = Math.Min(a.end, b.end) - b.start;
                if (overlap <= 0) { continue; }
                if ((a.clipCaps & ClipCaps.Blending) != 0 && (b.clipCaps & ClipCaps.Blending) != 0 && b.end >= a.end)
                {
                    lane.blendOut[i] = Math.Max(lane.blendOut[i], overlap);
                    lane.blendIn[j] = Math.Max(lane.blendIn[j], overlap);
                }
                else
                {
                    Debug.LogWarning($"[PlayableDirector] {asset.SceneObject.Name}: clips {i} and {j} of track {track.SceneObject.Name} overlap ({b.start} to {Math.Min(a.end, b.end)} s) but do not blend; both play at full weight there");
                }
            }
        }
    }

    private void TearDown()
    {
        var lanes = _lanes;
        _lanes = [];
        _graph = false;
        foreach (var l in lanes) { Safe(l.mixer, static m => m.OnGraphStop()); }
        foreach (var l in lanes) { Safe(l.mixer, static m => m.OnPlayableDestroy()); }
    }

    private void Safe(TrackMixer m, Action<TrackMixer> call)
    {
        try { call(m); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}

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
        // The last time the clip weighs: its end, or the double before it when it ends before the timeline
        // does (the end then belongs to what follows).
        public double through;
    }

    // One track's clips in the shared arrays, and the window of them that may weigh at the last time shown:
    // clips before it ended earlier, clips after it start later. The window moves with the time, so a frame
    // looks at the clips around the time only.
    private struct LaneState
    {
        public int first;
        public int count;
        public int lo;
        public int hi;
        // The times for which the window stays as it is (both ends included); NaN until it is first placed.
        public double low;
        public double high;
    }

    private readonly Dictionary<TrackAsset, Component?> _bindings = new();
    private TrackMixer[] _mixers = [];
    private LaneState[] _laneStates = [];
    // Every track's clips, track after track, sorted by start within a track.
    private Span[] _spans = [];
    // The latest end among a track's clips up to and including this one (never decreases along a track).
    private double[] _reach = [];
    // Every track's weights, track after track; a mixer is given its track's slice.
    private float[] _weights = [];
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
    public int mixerCount => _mixers.Length;

    public TrackMixer GetMixer(int index) => _mixers[index];

    public void SetGenericBinding(TrackAsset track, Component? value)
    {
        _bindings[track] = value;
        foreach (var m in _mixers)
        {
            if (ReferenceEquals(m.track, track)) { m.binding = value; }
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
        foreach (var m in _mixers) { Safe(m, static m => m.OnBehaviourPlay()); }
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) { return; }
        state = PlayState.Paused;
        foreach (var m in _mixers) { Safe(m, static m => m.OnBehaviourPause()); }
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
            foreach (var m in _mixers) { Safe(m, static m => m.OnBehaviourPlay()); }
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
        var i = 0;
        while (true)
        {
            // The handler sits outside the evaluating method, so its loop stays tight.
            try
            {
                EvaluateLanes(t, dt, ref i);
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

    /// <summary>Weigh and mix tracks from <paramref name="at"/> on; the index is written back before each mixer runs.</summary>
    private void EvaluateLanes(double t, float dt, ref int at)
    {
        // A mixer that stops or rebuilds the graph does not change what this frame goes through.
        var mixers = _mixers;
        var lanes = _laneStates;
        var spans = _spans;
        var weights = _weights;
        var n = Math.Min(mixers.Length, lanes.Length);
        // Every weight first, then every mixer: a mixer never waits for weights stored just before it.
        for (var j = at; j < n; j++)
        {
            ref var l = ref lanes[j];
            if (!(t >= l.low && t <= l.high)) { MoveWindow(ref l, spans, _reach, weights, t); }
            for (var k = l.lo; k < l.hi; k++)
            {
                weights[k] = Weight(in spans[k], t);
            }
        }
        var i = at;
        for (; i < n; i++)
        {
            at = i;
            ref var l = ref lanes[i];
            mixers[i].ProcessFrame(new MixerFrame(t, dt, new ReadOnlySpan<float>(weights, l.first, l.count)));
        }
        at = i;
    }

    /// <summary>
    /// Move the track's window of clips that may weigh to <paramref name="t"/>: clips before it all ended
    /// earlier, clips after it start later. The weights of clips that leave it go to 0.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MoveWindow(ref LaneState l, Span[] spans, double[] reach, float[] weights, double t)
    {
        int first = l.first, last = l.first + l.count, lo, hi;
        if (double.IsNaN(t))
        {
            // No time to place it by: every clip is weighed, and so on each frame until the time is a number.
            (lo, hi) = (first, last);
        }
        else
        {
            (lo, hi) = (l.lo, l.hi);
            while (hi < last && spans[hi].start <= t) { hi++; }
            while (hi > first && spans[hi - 1].start > t) { hi--; }
            while (lo < last && reach[lo] < t) { lo++; }
            while (lo > first && reach[lo - 1] >= t) { lo--; }
        }
        for (var k = l.lo; k < l.hi; k++)
        {
            if (k < lo || k >= hi) { weights[k] = 0f; }
        }
        l.lo = lo;
        l.hi = hi;
        if (double.IsNaN(t))
        {
            l.low = l.high = double.NaN;
            return;
        }
        // The window holds while the clip before hi has started, the one at hi has not, the one at lo may
        // still run and all before lo have ended; the open ends are the next double inside.
        var started = hi > first ? spans[hi - 1].start : double.NegativeInfinity;
        var next = hi < last ? Math.BitDecrement(spans[hi].start) : double.PositiveInfinity;
        var ended = lo > first ? Math.BitIncrement(reach[lo - 1]) : double.NegativeInfinity;
        var reaches = lo < last ? reach[lo] : double.PositiveInfinity;
        l.low = Math.Max(started, ended);
        l.high = Math.Min(next, reaches);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Weight(in Span c, double t)
    {
        // Called for the clips of the window only, which have all started.
        if (t > c.through) { return 0f; }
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
            ClearGraph();
            return;
        }
        var mixers = new List<TrackMixer>();
        var lanes = new List<LaneState>();
        var spans = new List<Span>();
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
            var (blendIn, blendOut) = Blends(asset, track, clips);
            lanes.Add(new LaneState { first = spans.Count, count = clips.Length, lo = spans.Count, hi = spans.Count, low = double.NaN, high = double.NaN });
            for (var c = 0; c < clips.Length; c++)
            {
                var (bIn, bOut) = (blendIn[c], blendOut[c]);
                spans.Add(new Span
                {
                    start = clips[c].start,
                    end = clips[c].end,
                    inEnd = bIn > 0 ? clips[c].start + bIn : clips[c].start,
                    outStart = bOut > 0 ? clips[c].end - bOut : clips[c].end,
                    inverseIn = bIn > 0 ? 1 / bIn : 0,
                    inverseOut = bOut > 0 ? 1 / bOut : 0,
                });
            }
            mixers.Add(mixer);
        }
        _spans = [.. spans];
        _weights = new float[_spans.Length];
        _reach = new double[_spans.Length];
        foreach (var l in lanes)
        {
            var reach = double.NegativeInfinity;
            for (var k = l.first; k < l.first + l.count; k++)
            {
                // The whole timeline's length is known only now.
                _spans[k].through = _spans[k].end < _duration ? Math.BitDecrement(_spans[k].end) : _spans[k].end;
                reach = Math.Max(reach, _spans[k].end);
                _reach[k] = reach;
            }
        }
        _laneStates = [.. lanes];
        _mixers = [.. mixers];
        foreach (var m in _mixers) { Safe(m, static m => m.OnGraphStart()); }
    }

    private void ClearGraph()
    {
        _mixers = [];
        _laneStates = [];
        _spans = [];
        _reach = [];
        _weights = [];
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
        // Stable by start: clips authored in order keep it (List.Sort is not stable).
        var order = new (double start, int index)[list.Count];
        for (var i = 0; i < order.Length; i++) { order[i] = (list[i].start, i); }
        Array.Sort(order);
        var sorted = new TimelineClip[order.Length];
        for (var i = 0; i < order.Length; i++) { sorted[i] = list[order[i].index]; }
        return sorted;
    }

    private static (double[] blendIn, double[] blendOut) Blends(TimelineAsset asset, TrackAsset track, TimelineClip[] clips)
    {
        var blendIn = new double[clips.Length];
        var blendOut = new double[clips.Length];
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
                    blendOut[i] = Math.Max(blendOut[i], overlap);
                    blendIn[j] = Math.Max(blendIn[j], overlap);
                }
                else
                {
                    Debug.LogWarning($"[PlayableDirector] {asset.SceneObject.Name}: clips {i} and {j} of track {track.SceneObject.Name} overlap ({b.start} to {Math.Min(a.end, b.end)} s) but do not blend; both play at full weight there");
                }
            }
        }
        return (blendIn, blendOut);
    }

    private void TearDown()
    {
        var mixers = _mixers;
        ClearGraph();
        _graph = false;
        foreach (var m in mixers) { Safe(m, static m => m.OnGraphStop()); }
        foreach (var m in mixers) { Safe(m, static m => m.OnPlayableDestroy()); }
    }

    private void Safe(TrackMixer m, Action<TrackMixer> call)
    {
        try { call(m); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}

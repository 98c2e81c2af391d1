namespace Engine.Tweening;

/// <summary>
/// One animation over time: a start delay, then <see cref="Duration"/> seconds per round, for
/// <see cref="Loops"/> rounds (-1 endless), each round following <see cref="Ease"/>. Made by the static
/// factories (<see cref="To(Func{float}, Action{float}, float, float)"/> and its overloads,
/// <see cref="NewSequence"/>) or the shortcuts in <see cref="TweenShortcutExtensions"/>; played at once
/// and advanced every frame by <see cref="TweenRunner"/> unless it runs in <see cref="UpdateType.Manual"/>
/// mode or belongs to a sequence. Stepping a running tween allocates nothing.
/// </summary>
public abstract class Tween
{
    internal float _elapsed;
    internal bool _started;
    private bool _completed;
    private int _lastRound;
    private float _duration;
    private float _timeScale = 1f;
    private Action? _onUpdate;

    internal Sequence? _parent;
    internal TweenRunner.Slot _slot = TweenRunner.Slot.None;
    // Where the tween sits in its runner lane (-1 while waiting to join it), and whether the lane keeps
    // its running state for it; while it does, the lane's copy of the elapsed time is the true one.
    internal int _index = -1;
    internal bool _hot;

    /// <summary>Seconds of one round.</summary>
    public float Duration
    {
        get => _duration;
        protected set
        {
            Cool();
            _duration = value;
        }
    }

    /// <summary>Seconds before the first round starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of rounds; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public UpdateType UpdateType { get; private set; }

    /// <summary>Advance by unscaled time (ignore <see cref="Time.timeScale"/>).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Multiplies the time this tween is given.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            Cool();
            _timeScale = value;
        }
    }

    /// <summary>Killed automatically once complete (the default; sequence members never are).</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>The object animated (a transform, a graphic...); kills and replacements find tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>Names what of <see cref="Target"/> is animated, for <see cref="KillPrevious"/>.</summary>
    public string? Property => _extras?.property;

    /// <summary>Any value the owner wants to find the tween by.</summary>
    public object? Id
    {
        get => _extras?.id;
        set => Extras.id = value;
    }

    public bool IsPlaying { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsComplete => _completed;

    /// <summary>True once the start delay has passed (start values are taken then).</summary>
    public bool HasStarted => _started;

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed => _hot ? TweenRunner.HotElapsed(this) : _elapsed;

    /// <summary>Seconds of all rounds without the delay; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    /// <summary>Delay plus all rounds: how long the tween runs from its start to its completion.</summary>
    public float TotalDuration => Delay + FullDuration;

    public Action? onStart
    {
        get => _extras?.onStart;
        set => Extras.onStart = value;
    }

    public Action? onUpdate
    {
        get => _onUpdate;
        set
        {
            Cool();
            _onUpdate = value;
        }
    }
    public Action? onStepComplete
    {
        get => _extras?.onStepComplete;
        set => Extras.onStepComplete = value;
    }

    public Action? onComplete;
    public Action? onKill
    {
        get => _extras?.onKill;
        set => Extras.onKill = value;
    }

    // Settings few tweens use live apart, so the tween stepped every frame stays small.
    private sealed class TweenExtras
    {
        public string? property;
        public object? id;
        public Action? onStart;
        public Action? onStepComplete;
        public Action? onKill;
    }

    private TweenExtras? _extras;

    private TweenExtras Extras => _extras ??= new TweenExtras();

    protected Tween()
    {
    }

    // ---- factories ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, TweenLerp.Float));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, TweenLerp.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, endValue, duration, TweenLerp.Vector3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Register(new Tweener<Vector4>(getter, setter, endValue, duration, TweenLerp.Vector4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color>(getter, setter, endValue, duration, TweenLerp.Color));

    /// <summary>A tween of any value type, blended by <paramref name="lerp"/> (start, end, eased progress; may overshoot 0..1).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) where T : struct =>
        Register(new Tweener<T>(getter, setter, endValue, duration, lerp));

    /// <summary>A tween that only waits (for its completion callback).</summary>
    public static Tweener<float> Wait(float duration)
    {
        var v = 0f;
        return To(() => v, x => v = x, 1f, duration);
    }

    /// <summary>An empty sequence, playing.</summary>
    public static Sequence NewSequence() => Register(new Sequence());

    private static T Register<T>(T t) where T : Tween
    {
        t.IsPlaying = true;
        TweenRunner.Add(t);
        return t;
    }

    // ---- settings (each answers the tween, so calls chain) ----

    public Tween SetEase(Ease ease) { Cool(); Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Cool(); Delay = Math.Max(0f, seconds); return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Cool();
        Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Who advances the tween. A manual tween moves only through <see cref="TweenRunner.ManualUpdate"/>.</summary>
    public Tween SetUpdate(UpdateType type, bool ignoreTimeScale = false)
    {
        Cool();
        UpdateType = type;
        IgnoreTimeScale = ignoreTimeScale;
        if (_parent == null && !IsKilled)
        {
            TweenRunner.Add(this);
        }
        return this;
    }

    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }

    public Tween SetTarget(object? target, string? property = null)
    {
        Cool();
        Target = target;
        _targetObject = target as EngineObject;
        if (property != null || _extras != null) { Extras.property = property; }
        return this;
    }

    // The target as an engine object, kept apart so the per-frame destroyed check is one field test.
    internal EngineObject? _targetObject;

    public Tween SetId(object? id) { Id = id; return this; }

    public Tween OnStart(Action? action) { onStart = action; return this; }

    public Tween OnUpdate(Action? action) { onUpdate = action; return this; }

    public Tween OnStepComplete(Action? action) { onStepComplete = action; return this; }

    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    public Tween OnKill(Action? action) { onKill = action; return this; }

    /// <summary>Kill every other live tween of the same <see cref="Target"/> and <see cref="Property"/>, so this one does not fight them.</summary>
    public Tween KillPrevious()
    {
        if (Target != null)
        {
            TweenRunner.KillMatching(Target, Property, this);
        }
        return this;
    }

    // ---- control ----

    public void Play()
    {
        if (!IsKilled) { IsPlaying = true; }
    }

    public void Pause()
    {
        Cool();
        IsPlaying = false;
    }

    /// <summary>Back to the start (before the delay when <paramref name="includeDelay"/>), start values put back, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (IsKilled) { return; }
        Cool();
        IsPlaying = false;
        SetElapsed(includeDelay ? 0f : Delay, false);
        _completed = false;
        _lastRound = 0;
    }

    /// <summary>Rewind and play again from the start.</summary>
    public void Restart(bool includeDelay = true)
    {
        Rewind(includeDelay);
        Play();
    }

    /// <summary>Jump to <paramref name="position"/> seconds after the delay (callbacks on the way fire).</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (IsKilled) { return; }
        SetElapsed(Delay + Math.Max(0f, position), true);
        if (andPlay && !IsKilled) { Play(); }
    }

    /// <summary>Jump to the end (not for endless loops) and complete.</summary>
    public void Complete()
    {
        if (IsKilled || Loops < 0) { return; }
        SetElapsed(TotalDuration, true);
    }

    /// <summary>Stop for good; with <paramref name="complete"/>, jump to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) { return; }
        if (complete) { Complete(); }
        if (IsKilled) { return; }
        Cool();
        IsKilled = true;
        IsPlaying = false;
        var extras = _extras;
        _extras = null;
        // A killed tween never calls back again: letting go of the callbacks frees what they hold
        // (a Lua function is released before its environment is, even while Lua still has the tween).
        _onUpdate = null;
        onComplete = null;
        extras?.onKill?.Invoke();
    }

    // ---- stepping ----

    internal void Step(float deltaTime)
    {
        Cool();
        if (!IsPlaying || IsKilled) { return; }
        if (_targetObject is { } target && target == null)
        {
            Debug.LogWarning("[Tween] the object a tween animates was destroyed; the tween is killed");
            Kill();
            return;
        }
        var e = _elapsed + deltaTime * TimeScale;
        // The common case, one round under way: no loops, completion or start to look after.
        var pos = e - Delay;
        if (_started && Loops == 1 && pos >= 0f && pos < Duration)
        {
            _elapsed = e;
            var f = pos / Duration;
            Apply(Ease == Ease.Linear ? f : EaseCurves.Evaluate(Ease, f), pos);
            _onUpdate?.Invoke();
            return;
        }
        SetElapsed(e, true);
    }

    /// <summary>Put the tween at <paramref name="elapsed"/> seconds from its very start (delay included).</summary>
    internal void SetElapsed(float elapsed, bool fire)
    {
        Cool();
        _elapsed = Math.Max(0f, elapsed);
        if (_elapsed < Delay)
        {
            if (_started)
            {
                Apply(0f, 0f);
                _completed = false;
                _lastRound = 0;
            }
            return;
        }
        if (!_started)
        {
            _started = true;
            Startup();
            if (fire) { _extras?.onStart?.Invoke(); }
        }
        var pos = _elapsed - Delay;
        var complete = Loops >= 0 && pos >= FullDuration;
        int round;
        float inRound;
        if (complete)
        {
            round = Math.Max(1, Loops) - 1;
            inRound = Duration;
        }
        else if (Duration > 0f)
        {
            round = (int)(pos / Duration);
            inRound = pos - round * Duration;
            if (inRound <= 0f && round > 0)
            {
                // Exactly on a round's end: show that end, not the next round's start.
                round--;
                inRound = Duration;
            }
        }
        else
        {
            round = 0;
            inRound = 0f;
        }
        var f = Duration > 0f ? inRound / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (round & 1) == 1)
        {
            f = 1f - f;
        }
        Apply(EaseCurves.Evaluate(Ease, f), f * Duration);
        if (!fire)
        {
            _lastRound = round;
            _completed = complete;
            return;
        }
        while (_lastRound < round)
        {
            _lastRound++;
            _extras?.onStepComplete?.Invoke();
        }
        _lastRound = round;
        _onUpdate?.Invoke();
        if (complete && !_completed)
        {
            _completed = true;
            _extras?.onStepComplete?.Invoke();
            onComplete?.Invoke();
            if (AutoKill && _parent == null)
            {
                Kill();
            }
        }
        else if (!complete)
        {
            _completed = false;
        }
    }

    /// <summary>Hand the running state back from the runner's lane before anything that reads or changes it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Cool()
    {
        if (_hot) { TweenRunner.Cool(this); }
    }

    /// <summary>Called once when the delay has passed: take start values.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Show the state at <paramref name="easedFraction"/> of a round (<paramref name="roundTime"/> seconds into it, before easing).</summary>
    protected abstract void Apply(float easedFraction, float roundTime);
}

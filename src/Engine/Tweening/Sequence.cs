namespace Engine.Tweening;

/// <summary>
/// A group of tweens and callbacks on one time line: <see cref="Append"/> puts a tween after everything so
/// far, <see cref="Join"/> starts it with the previous one (plus its own delay), <see cref="Insert"/> at a
/// given time. Members are advanced by the sequence only; rewinding the sequence puts every started
/// member back to its start value, latest first.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float at;
        public Tween? tween;
        public Action? callback;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _local = -1f;

    internal Sequence()
    {
    }

    public int Count => _items.Count;

    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Start <paramref name="tween"/> together with the tween added last (its own delay still applies).</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0f, atTime), tween);

    public Sequence Prepend(Tween tween)
    {
        Shift(MemberLength(tween));
        return Place(0f, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        _items.Add(new Item { at = Math.Max(0f, atTime), callback = callback });
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    private static float MemberLength(Tween t)
    {
        if (t.Loops < 0)
        {
            Debug.LogWarning("[Tween] an endless tween in a sequence plays one round");
            t.SetLoops(1, t.LoopType);
        }
        return t.TotalDuration;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.at += by;
            _items[i] = it;
        }
        _lastStart += by;
        Duration += by;
    }

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween._parent != null || ReferenceEquals(tween, this))
        {
            throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        }
        tween._parent = this;
        tween.Pause();
        _items.Add(new Item { at = at, tween = tween });
        _lastStart = at;
        Duration = Math.Max(Duration, at + MemberLength(tween));
        return this;
    }

    protected override void Apply(float easedFraction, float roundTime)
    {
        var local = easedFraction * Duration;
        var previous = _local;
        _local = local;
        if (local >= previous)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.tween is { } t)
                {
                    // Members not reached yet stay as they are: their start values would overwrite earlier members'.
                    var e = local - it.at;
                    if (e >= 0f)
                    {
                        t.SetElapsed(Math.Min(e, t.TotalDuration), true);
                    }
                }
                else if (it.callback is { } cb && it.at > previous && it.at <= local)
                {
                    cb();
                }
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.tween is { } t && t.HasStarted)
                {
                    t.SetElapsed(Math.Clamp(local - it.at, 0f, t.TotalDuration), false);
                }
            }
            if (local <= 0f)
            {
                // Back at the start: callbacks at time 0 fire again on the way forward.
                _local = -1f;
            }
        }
    }
}

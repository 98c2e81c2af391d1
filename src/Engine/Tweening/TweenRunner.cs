using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// Keeps the live tweens and advances them: the normal ones every frame in the loop's "Tweens" phase
/// (after the behaviours' updates) by the frame's scaled or unscaled delta, the manual ones when their owner
/// calls <see cref="ManualUpdate"/>. Killed tweens leave the lists during the next pass; a pass allocates
/// nothing, and tweens made during a pass wait for the next one.
/// </summary>
/// <remarks>
/// A float tween in the middle of its single round, and any tween still in its start delay, is stepped from
/// a copy of its running state kept beside it in the lane (<see cref="Hot"/>): the pass reads that array and
/// calls the setter, and reaches for the tween object only when something happens (its round ends, its
/// target is destroyed). Everything that reads or changes a tween's timing hands the state back first
/// (<see cref="Tween.Cool"/>), so the copy never disagrees with the tween.
/// </remarks>
public static class TweenRunner
{
    internal enum Slot : sbyte
    {
        None = -1,
        Normal = 0,
        Manual = 1,
    }

    private enum HotKind : byte
    {
        // The pass steps the tween object.
        None = 0,
        // A float tween inside its one round: the lane blends and sets the value.
        Running = 1,
        // Still in its start delay: the lane only counts the time.
        Waiting = 2,
    }

    /// <summary>The running state of one tween, as the lane steps it without the tween object.</summary>
    private struct Hot
    {
        public Action<float>? setter;
        public Action? onUpdate;
        public EngineObject? target;
        public float elapsed;
        public float delay;
        public float duration;
        public float start;
        public float end;
        public float timeScale;
        public Ease ease;
        public HotKind kind;
        public bool ignoreTimeScale;
    }

    private sealed class Lane(Slot slot)
    {
        public readonly Slot slot = slot;
        public Tween[] tweens = new Tween[16];
        public Hot[] hot = new Hot[16];
        public int count;
        // Tweens added during a pass; they join the lane when it ends, so its arrays never move under the pass.
        public readonly List<Tween> pending = new();
        public bool busy;

        public void Append(Tween t)
        {
            if (count == tweens.Length)
            {
                Array.Resize(ref tweens, count * 2);
                Array.Resize(ref hot, count * 2);
            }
            tweens[count] = t;
            hot[count] = default;
            t._index = count++;
        }

        public void Clear()
        {
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                t._slot = Slot.None;
                t._index = -1;
                t._hot = false;
            }
            foreach (var t in pending)
            {
                t._slot = Slot.None;
                t._index = -1;
            }
            Array.Clear(tweens, 0, count);
            Array.Clear(hot, 0, count);
            count = 0;
            pending.Clear();
            busy = false;
        }

        /// <summary>Whether entry <paramref name="i"/> is where <paramref name="t"/> lives (a tween moved to the other lane and back leaves a stale entry).</summary>
        public bool Owns(Tween t, int i) => t._slot == slot && t._index == i;
    }

    private static readonly Lane NormalLane = new(Slot.Normal);
    private static readonly Lane ManualLane = new(Slot.Manual);

    /// <summary>Live tweens that the engine advances (sequence members are counted with their sequence).</summary>
    public static int NormalCount => CountLive(NormalLane);

    /// <summary>Live tweens in manual mode.</summary>
    public static int ManualCount => CountLive(ManualLane);

    internal static void Reset()
    {
        NormalLane.Clear();
        ManualLane.Clear();
    }

    private static Lane LaneOf(Slot slot) => slot == Slot.Manual ? ManualLane : NormalLane;

    internal static void Add(Tween t)
    {
        var slot = t.UpdateType == UpdateType.Manual ? Slot.Manual : Slot.Normal;
        if (t._slot == slot) { return; }
        // Leaving the other lane: its entry goes cold and is dropped by that lane's next pass.
        t.Cool();
        t._slot = slot;
        var lane = LaneOf(slot);
        if (lane.busy)
        {
            t._index = -1;
            lane.pending.Add(t);
        }
        else
        {
            lane.Append(t);
        }
    }

    internal static void Cool(Tween t)
    {
        ref var h = ref LaneOf(t._slot).hot[t._index];
        t._elapsed = h.elapsed;
        h = default;
        t._hot = false;
    }

    internal static float HotElapsed(Tween t) => LaneOf(t._slot).hot[t._index].elapsed;

    /// <summary>The frame step (the loop's "Tweens" phase).</summary>
    internal static void FrameStep() => Run(NormalLane, Time.deltaTime, Time.unscaledDeltaTime);

    /// <summary>Advance every manual tween by the given seconds (a nested call during the pass is ignored).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Run(ManualLane, deltaTime, unscaledDeltaTime);

    private static void Run(Lane lane, float dt, float unscaledDt)
    {
        if (lane.busy) { return; }
        lane.busy = true;
        var w = 0;
        try
        {
            var tweens = lane.tweens;
            var hot = lane.hot;
            var n = lane.count;
            var i = 0;
            while (true)
            {
                // The handler sits outside the loop, so the loop itself stays tight.
                try
                {
                    for (; i < n; i++)
                    {
                        ref var h = ref hot[i];
                        if (h.kind != HotKind.None && (h.target is null || h.target != null))
                        {
                            // Same arithmetic as the tween's own step, so the values are the same to the bit.
                            var e = h.elapsed + (h.ignoreTimeScale ? unscaledDt : dt) * h.timeScale;
                            if (h.kind == HotKind.Running)
                            {
                                var pos = e - h.delay;
                                if (pos >= 0f && pos < h.duration)
                                {
                                    h.elapsed = e;
                                    var f = pos / h.duration;
                                    var eased = h.ease == Ease.Linear ? f : EaseCurves.Evaluate(h.ease, f);
                                    h.setter!(h.start + (h.end - h.start) * eased);
                                    if (h.kind == HotKind.Running)
                                    {
                                        h.onUpdate?.Invoke();
                                    }
                                    else
                                    {
                                        // The setter changed or killed its own tween: call back as the tween now says.
                                        tweens[i].onUpdate?.Invoke();
                                    }
                                    if (h.kind == HotKind.None && !Keep(lane, tweens[i], i)) { continue; }
                                    Move(tweens, hot, i, w++);
                                    continue;
                                }
                            }
                            else if (e >= 0f && e < h.delay)
                            {
                                h.elapsed = e;
                                Move(tweens, hot, i, w++);
                                continue;
                            }
                        }
                        var t = tweens[i];
                        // Something happens (a round ends, a target is gone): the tween object steps itself.
                        t.Cool();
                        if (!Keep(lane, t, i)) { continue; }
                        t.Step(t.IgnoreTimeScale ? unscaledDt : dt);
                        if (t.IsKilled)
                        {
                            Drop(t);
                            continue;
                        }
                        if (w != i)
                        {
                            tweens[w] = t;
                            hot[w] = default;
                        }
                        t._index = w;
                        Heat(t, ref hot[w]);
                        w++;
                    }
                    break;
                }
                catch (Exception e)
                {
                    // One tween's failing setter or callback must not stop the others.
                    Debug.LogException(e);
                    var bad = tweens[i];
                    bad.Kill();
                    if (lane.Owns(bad, i)) { Drop(bad); }
                    i++;
                }
            }
            Array.Clear(tweens, w, n - w);
            Array.Clear(hot, w, n - w);
            lane.count = w;
        }
        finally
        {
            var pending = lane.pending;
            for (var j = 0; j < pending.Count; j++)
            {
                var p = pending[j];
                // Moved away again during the pass, or already joined by an earlier entry of the list.
                if (p._slot != lane.slot || (p._index >= 0 && p._index < lane.count && ReferenceEquals(lane.tweens[p._index], p))) { continue; }
                lane.Append(p);
            }
            pending.Clear();
            lane.busy = false;
        }
    }

    /// <summary>Whether entry <paramref name="i"/> stays in the lane (dropping it when it does not).</summary>
    private static bool Keep(Lane lane, Tween t, int i)
    {
        if (!lane.Owns(t, i)) { return false; }
        if (t._parent != null || t.IsKilled)
        {
            Drop(t);
            return false;
        }
        return true;
    }

    private static void Drop(Tween t)
    {
        t._slot = Slot.None;
        t._index = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Move(Tween[] tweens, Hot[] hot, int from, int to)
    {
        if (from == to) { return; }
        var t = tweens[from];
        tweens[to] = t;
        hot[to] = hot[from];
        t._index = to;
    }

    /// <summary>Keep the tween's running state in the lane when the next frames are plain steps.</summary>
    private static void Heat(Tween t, ref Hot h)
    {
        if (!t.IsPlaying || t.IsKilled) { return; }
        if (!t._started)
        {
            if (!(t._elapsed < t.Delay)) { return; }
            h.kind = HotKind.Waiting;
        }
        else if (t is Tweener<float> f && t.Loops == 1 && t._elapsed - t.Delay >= 0f && t._elapsed - t.Delay < t.Duration)
        {
            h.kind = HotKind.Running;
            h.setter = f._setter;
            h.onUpdate = t.onUpdate;
            h.start = f._start;
            h.end = f.EndValue;
            h.duration = t.Duration;
            h.ease = t.Ease;
        }
        else
        {
            return;
        }
        h.target = t._targetObject;
        h.elapsed = t._elapsed;
        h.delay = t.Delay;
        h.timeScale = t.TimeScale;
        h.ignoreTimeScale = t.IgnoreTimeScale;
        t._hot = true;
    }

    /// <summary>Kill the live tweens of <paramref name="target"/> (completing them first when asked); answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = KillIn(NormalLane, target, null, false, null, complete);
        return n + KillIn(ManualLane, target, null, false, null, complete);
    }

    /// <summary>Kill every live tween.</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var lane in new[] { NormalLane, ManualLane })
        {
            // Callbacks may add tweens; those are killed too.
            for (var i = 0; i < lane.count; i++) { lane.tweens[i].Kill(complete); }
            for (var i = 0; i < lane.pending.Count; i++) { lane.pending[i].Kill(complete); }
        }
    }

    /// <summary>Whether <paramref name="target"/> has a live tween.</summary>
    public static bool IsTweening(object target) => Has(NormalLane, target) || Has(ManualLane, target);

    internal static void KillMatching(object target, string? property, Tween except)
    {
        KillIn(NormalLane, target, property, true, except, false);
        KillIn(ManualLane, target, property, true, except, false);
    }

    private static int KillIn(Lane lane, object target, string? property, bool matchProperty, Tween? except, bool complete)
    {
        var n = 0;
        for (var i = 0; i < lane.count + lane.pending.Count; i++)
        {
            var t = i < lane.count ? lane.tweens[i] : lane.pending[i - lane.count];
            if (!t.IsKilled && t._parent == null && !ReferenceEquals(t, except) && ReferenceEquals(t.Target, target)
                && (!matchProperty || t.Property == property))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static bool Has(Lane lane, object target)
    {
        for (var i = 0; i < lane.count + lane.pending.Count; i++)
        {
            var t = i < lane.count ? lane.tweens[i] : lane.pending[i - lane.count];
            if (!t.IsKilled && t._parent == null && ReferenceEquals(t.Target, target)) { return true; }
        }
        return false;
    }

    private static int CountLive(Lane lane)
    {
        var n = 0;
        for (var i = 0; i < lane.count; i++)
        {
            var t = lane.tweens[i];
            if (!t.IsKilled && t._parent == null && lane.Owns(t, i)) { n++; }
        }
        foreach (var t in lane.pending)
        {
            if (!t.IsKilled && t._parent == null && t._slot == lane.slot && t._index < 0) { n++; }
        }
        return n;
    }
}

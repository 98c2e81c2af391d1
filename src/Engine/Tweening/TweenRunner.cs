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
        // A float tween inside its one round, nothing else to look after: the tight loop blends and sets it.
        Plain = 1,
        // The same with a target to watch, an update callback or its own time scale (see HotExtra).
        Running = 2,
        // Still in its start delay: the lane only counts the time.
        Waiting = 3,
        // Left the lane during this pass; packed away when the pass ends.
        Gone = 4,
    }

    /// <summary>
    /// The running state of one tween, as the lane steps it without the tween object; 32 bytes, so the
    /// pass reads two entries a cache line. What few tweens need lives apart in <see cref="HotExtra"/>.
    /// </summary>
    private struct Hot
    {
        public Action<float>? setter;
        public float elapsed;
        public float delay;
        public float duration;
        public float start;
        // End minus start, worked out once: the same value the blend would work out every frame.
        public float change;
        public Ease ease;
        public HotKind kind;
    }

    private struct HotExtra
    {
        public EngineObject? target;
        public Action? onUpdate;
        public float timeScale;
        public bool ignoreTimeScale;
    }

    private sealed class Lane(Slot slot)
    {
        public readonly Slot slot = slot;
        public Tween[] tweens = new Tween[16];
        public Hot[] hot = new Hot[16];
        public HotExtra[] extra = new HotExtra[16];
        public int count;
        // Entries marked Gone during the pass.
        public int gone;
        // Tweens added during a pass; they join the lane when it ends, so its arrays never move under the pass.
        public readonly List<Tween> pending = new();
        public bool busy;

        public void Append(Tween t)
        {
            if (count == tweens.Length)
            {
                Array.Resize(ref tweens, count * 2);
                Array.Resize(ref hot, count * 2);
                Array.Resize(ref extra, count * 2);
            }
            tweens[count] = t;
            hot[count] = default;
            extra[count] = default;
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
            Array.Clear(extra, 0, count);
            count = 0;
            gone = 0;
            pending.Clear();
            busy = false;
        }

        /// <summary>Whether entry <paramref name="i"/> is where <paramref name="t"/> lives (a tween moved to the other lane and back leaves a stale entry).</summary>
        public bool Owns(Tween t, int i) => t._slot == slot && t._index == i;

        public void MarkGone(int i)
        {
            hot[i] = new Hot { kind = HotKind.Gone };
            extra[i] = default;
            gone++;
        }

        /// <summary>Pack the entries that stay over the ones that left, in order.</summary>
        public void Pack(int n)
        {
            var w = 0;
            for (var i = 0; i < n; i++)
            {
                if (hot[i].kind == HotKind.Gone) { continue; }
                if (w != i)
                {
                    var t = tweens[i];
                    tweens[w] = t;
                    hot[w] = hot[i];
                    extra[w] = extra[i];
                    // A tween that went to the other lane after its step keeps that lane's index.
                    if (Owns(t, i)) { t._index = w; }
                }
                w++;
            }
            Array.Clear(tweens, w, n - w);
            Array.Clear(hot, w, n - w);
            Array.Clear(extra, w, n - w);
            count = w;
            gone = 0;
        }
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
        var lane = LaneOf(t._slot);
        ref var h = ref lane.hot[t._index];
        t._elapsed = h.elapsed;
        h = default;
        lane.extra[t._index] = default;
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
        try
        {
            var n = lane.count;
            var i = 0;
            while (true)
            {
                // The handler sits outside the stepping method, so its loop stays tight.
                try
                {
                    StepEntries(lane, n, ref i, dt, unscaledDt);
                    break;
                }
                catch (Exception e)
                {
                    // One tween's failing setter or callback must not stop the others.
                    Debug.LogException(e);
                    var bad = lane.tweens[i];
                    bad.Kill();
                    if (lane.Owns(bad, i)) { Drop(bad); }
                    lane.MarkGone(i);
                    i++;
                }
            }
            if (lane.gone > 0) { lane.Pack(n); }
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

    /// <summary>
    /// Step entries <paramref name="iAt"/> to <paramref name="n"/>; the index is written back before anything
    /// that may throw, so the caller knows which tween failed. Entries stay where they are: those that leave
    /// are marked and packed away after the pass.
    /// </summary>
    private static void StepEntries(Lane lane, int n, ref int iAt, float dt, float unscaledDt)
    {
        var hot = lane.hot.AsSpan(0, n);
        var i = iAt;
        for (; i < hot.Length; i++)
        {
            ref var h = ref hot[i];
            if (h.kind == HotKind.Plain)
            {
                // Same arithmetic as the tween's own step (a time scale of 1 multiplies exactly), so the
                // values are the same to the bit.
                var e = h.elapsed + dt;
                var pos = e - h.delay;
                if (pos >= 0f && pos < h.duration)
                {
                    h.elapsed = e;
                    var f = pos / h.duration;
                    iAt = i;
                    h.setter!(h.start + h.change * (h.ease == Ease.Linear ? f : EaseCurves.Evaluate(h.ease, f)));
                    if (h.kind != HotKind.Plain) { AfterOwnChange(lane, i); }
                    continue;
                }
            }
            iAt = i;
            StepEntry(lane, i, dt, unscaledDt);
        }
        iAt = i;
    }

    /// <summary>The setter changed or killed its own tween: call back as the tween now says, and drop it when it left.</summary>
    private static void AfterOwnChange(Lane lane, int i)
    {
        var t = lane.tweens[i];
        t.onUpdate?.Invoke();
        if (lane.hot[i].kind == HotKind.None && !Keep(lane, t, i)) { lane.MarkGone(i); }
    }

    /// <summary>Every entry but a plain running float tween.</summary>
    private static void StepEntry(Lane lane, int i, float dt, float unscaledDt)
    {
        ref var h = ref lane.hot[i];
        if (h.kind != HotKind.None)
        {
            ref var x = ref lane.extra[i];
            if (x.target is null || x.target != null)
            {
                var e = h.elapsed + (x.ignoreTimeScale ? unscaledDt : dt) * x.timeScale;
                if (h.kind == HotKind.Waiting)
                {
                    if (e >= 0f && e < h.delay)
                    {
                        h.elapsed = e;
                        return;
                    }
                }
                else
                {
                    var pos = e - h.delay;
                    if (pos >= 0f && pos < h.duration)
                    {
                        h.elapsed = e;
                        var f = pos / h.duration;
                        h.setter!(h.start + h.change * (h.ease == Ease.Linear ? f : EaseCurves.Evaluate(h.ease, f)));
                        if (h.kind == HotKind.Running)
                        {
                            x.onUpdate?.Invoke();
                        }
                        else
                        {
                            AfterOwnChange(lane, i);
                        }
                        return;
                    }
                }
            }
        }
        var t = lane.tweens[i];
        if (!Keep(lane, t, i))
        {
            lane.MarkGone(i);
            return;
        }
        // Something happens (a round ends, a target is gone): the tween object steps itself.
        t.Cool();
        t.Step(t.IgnoreTimeScale ? unscaledDt : dt);
        if (t.IsKilled)
        {
            Drop(t);
            lane.MarkGone(i);
            return;
        }
        if (t._slot == lane.slot && t._index == i) { Heat(t, ref lane.hot[i], ref lane.extra[i]); }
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

    /// <summary>Keep the tween's running state in the lane when the next frames are plain steps.</summary>
    private static void Heat(Tween t, ref Hot h, ref HotExtra x)
    {
        if (!t.IsPlaying || t.IsKilled) { return; }
        if (!t._started)
        {
            if (!(t._elapsed < t.Delay)) { return; }
            h.kind = HotKind.Waiting;
        }
        else if (t is Tweener<float> f && t.Loops == 1 && t._elapsed - t.Delay >= 0f && t._elapsed - t.Delay < t.Duration)
        {
            h.kind = HotKind.Plain;
            h.setter = f._setter;
            h.start = f._start;
            h.change = f.EndValue - f._start;
            h.duration = t.Duration;
            h.ease = t.Ease;
            x.onUpdate = t.onUpdate;
        }
        else
        {
            return;
        }
        h.elapsed = t._elapsed;
        h.delay = t.Delay;
        x.target = t._targetObject;
        x.timeScale = t.TimeScale;
        x.ignoreTimeScale = t.IgnoreTimeScale;
        if (h.kind == HotKind.Plain && (x.target is not null || x.onUpdate is not null || x.timeScale != 1f || x.ignoreTimeScale))
        {
            h.kind = HotKind.Running;
        }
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

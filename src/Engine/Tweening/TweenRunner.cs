using System.Runtime.InteropServices;

namespace Engine.Tweening;

/// <summary>
/// Keeps the live tweens and advances them: the normal ones every frame in the loop's "Tweens" phase
/// (after the behaviours' updates) by the frame's scaled or unscaled delta, the manual ones when their owner
/// calls <see cref="ManualUpdate"/>. Killed tweens leave the lists during the next pass; a pass allocates
/// nothing, and tweens made during a pass wait for the next one.
/// </summary>
public static class TweenRunner
{
    internal enum Slot : sbyte
    {
        None = -1,
        Normal = 0,
        Manual = 1,
    }

    private static readonly List<Tween> NormalList = new();
    private static readonly List<Tween> ManualList = new();
    private static bool _inNormal;
    private static bool _inManual;

    /// <summary>Live tweens that the engine advances (sequence members are counted with their sequence).</summary>
    public static int NormalCount => CountLive(NormalList, Slot.Normal);

    /// <summary>Live tweens in manual mode.</summary>
    public static int ManualCount => CountLive(ManualList, Slot.Manual);

    internal static void Reset()
    {
        foreach (var t in NormalList) { t._slot = Slot.None; }
        foreach (var t in ManualList) { t._slot = Slot.None; }
        NormalList.Clear();
        ManualList.Clear();
        _inNormal = _inManual = false;
    }

    internal static void Add(Tween t)
    {
        var slot = t.UpdateType == UpdateType.Manual ? Slot.Manual : Slot.Normal;
        if (t._slot == slot) { return; }
        t._slot = slot;
        (slot == Slot.Manual ? ManualList : NormalList).Add(t);
    }

    /// <summary>The frame step (the loop's "Tweens" phase).</summary>
    internal static void FrameStep() => Run(NormalList, Slot.Normal, ref _inNormal, Time.deltaTime, Time.unscaledDeltaTime);

    /// <summary>Advance every manual tween by the given seconds (a nested call during the pass is ignored).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) =>
        Run(ManualList, Slot.Manual, ref _inManual, deltaTime, unscaledDeltaTime);

    private static void Run(List<Tween> list, Slot slot, ref bool busy, float dt, float unscaledDt)
    {
        if (busy) { return; }
        busy = true;
        try
        {
            var n = list.Count;
            var w = 0;
            // Reads and writes go straight to the list's array; tweens made during the pass only append,
            // and the view is taken again when that moved the array.
            var items = CollectionsMarshal.AsSpan(list);
            var i = 0;
            while (true)
            {
                // The handler sits outside the loop, so the loop itself stays tight.
                try
                {
                    for (; i < n; i++)
                    {
                        var t = items[i];
                        if (t._slot != slot || t._parent != null || t.IsKilled)
                        {
                            if (t._slot == slot) { t._slot = Slot.None; }
                            continue;
                        }
                        t.Step(t.IgnoreTimeScale ? unscaledDt : dt);
                        if (list.Count != n) { items = CollectionsMarshal.AsSpan(list); }
                        if (t.IsKilled)
                        {
                            t._slot = Slot.None;
                            continue;
                        }
                        if (w != i) { items[w] = t; }
                        w++;
                    }
                    break;
                }
                catch (Exception e)
                {
                    // One tween's failing setter or callback must not stop the others.
                    Debug.LogException(e);
                    items = CollectionsMarshal.AsSpan(list);
                    var bad = items[i];
                    bad.Kill();
                    bad._slot = Slot.None;
                    i++;
                }
            }
            for (var j = n; j < list.Count; j++)
            {
                list[w++] = list[j];
            }
            list.RemoveRange(w, list.Count - w);
        }
        finally
        {
            busy = false;
        }
    }

    /// <summary>Kill the live tweens of <paramref name="target"/> (completing them first when asked); answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = KillIn(NormalList, target, null, false, null, complete);
        return n + KillIn(ManualList, target, null, false, null, complete);
    }

    /// <summary>Kill every live tween.</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var list in new[] { NormalList, ManualList })
        {
            for (var i = 0; i < list.Count; i++) { list[i].Kill(complete); }
        }
    }

    /// <summary>Whether <paramref name="target"/> has a live tween.</summary>
    public static bool IsTweening(object target) => Has(NormalList, target) || Has(ManualList, target);

    internal static void KillMatching(object target, string? property, Tween except)
    {
        KillIn(NormalList, target, property, true, except, false);
        KillIn(ManualList, target, property, true, except, false);
    }

    private static int KillIn(List<Tween> list, object target, string? property, bool matchProperty, Tween? except, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsKilled && t._parent == null && !ReferenceEquals(t, except) && ReferenceEquals(t.Target, target)
                && (!matchProperty || t.Property == property))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static bool Has(List<Tween> list, object target)
    {
        foreach (var t in list)
        {
            if (!t.IsKilled && t._parent == null && ReferenceEquals(t.Target, target)) { return true; }
        }
        return false;
    }

    private static int CountLive(List<Tween> list, Slot slot)
    {
        var n = 0;
        foreach (var t in list)
        {
            if (!t.IsKilled && t._parent == null && t._slot == slot) { n++; }
        }
        return n;
    }
}

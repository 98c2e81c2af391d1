using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The main thread and its scheduler. Sockets, downloads and other threads reach game code through
/// <see cref="Post"/>; delayed, repeating and per-frame work run in the frame's dispatcher phase.
/// Delays count unscaled frame time (see <see cref="Time.unscaledTime"/>), so they follow the loop's clock.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<ScheduledWork> Incoming = new();
    private static readonly List<ScheduledWork> Timed = new();
    private static readonly List<ScheduledWork> Ready = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The loop's synchronization context (installed on the main thread while the loop runs).</summary>
    public static MainThreadSynchronizationContext Context { get; private set; } = new();

    /// <summary>The managed thread id of the main thread (the one that created the running loop).</summary>
    public static int ManagedThreadId => _mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Fail loudly in debug builds when called off the main thread.</summary>
    [Conditional("DEBUG")]
    public static void AssertMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException($"This must run on the main thread (thread {_mainThreadId}); it ran on thread {Environment.CurrentManagedThreadId}.");
        }
    }

    /// <summary>Queue <paramref name="action"/> for the next dispatcher phase. Safe from any thread.</summary>
    public static ScheduledWork Post(Action action) => Add(new ScheduledWork(action ?? throw new ArgumentNullException(nameof(action)), 0, 0, false, false));

    /// <summary>Run <paramref name="action"/> now when on the main thread; otherwise queue it like <see cref="Post"/>.</summary>
    public static ScheduledWork? Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return null;
        }
        return Post(action);
    }

    /// <summary>Run once after <paramref name="seconds"/> of unscaled frame time.</summary>
    public static ScheduledWork Delay(double seconds, Action action) =>
        Add(new ScheduledWork(action ?? throw new ArgumentNullException(nameof(action)), Math.Max(0, seconds), 0, false, true));

    /// <summary>Run every <paramref name="interval"/> seconds, first after one interval, until cancelled.</summary>
    public static ScheduledWork Repeat(double interval, Action action)
    {
        if (interval <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeat interval must be longer than zero; use EveryFrame for per-frame work.");
        }
        return Add(new ScheduledWork(action ?? throw new ArgumentNullException(nameof(action)), interval, interval, false, true));
    }

    /// <summary>Run once per frame, from the next dispatcher phase on, until cancelled.</summary>
    public static ScheduledWork EveryFrame(Action action) => Add(new ScheduledWork(action ?? throw new ArgumentNullException(nameof(action)), 0, 0, true, false));

    private static ScheduledWork Add(ScheduledWork work)
    {
        Incoming.Enqueue(work);
        return work;
    }

    /// <summary>The dispatcher phase: posted continuations, then scheduled work that is due.</summary>
    internal static void Dispatch()
    {
        Context.Drain();
        var now = Time.unscaledTimeAsDouble;
        // Work that arrived since the last phase; a delay counts from the frame that takes it in.
        var incoming = Incoming.Count;
        for (var i = 0; i < incoming && Incoming.TryDequeue(out var w); i++)
        {
            if (w.IsCancelled)
            {
                continue;
            }
            if (w.Timed)
            {
                w.Due = now + w.DelaySeconds;
                Timed.Add(w);
            }
            else if (w.EveryFrame)
            {
                Timed.Add(w);
            }
            else
            {
                Ready.Add(w);
            }
        }
        for (var i = 0; i < Timed.Count; i++)
        {
            var w = Timed[i];
            if (w.IsCancelled)
            {
                Timed.RemoveAt(i--);
                continue;
            }
            if (w.EveryFrame || now >= w.Due)
            {
                Ready.Add(w);
                if (w.Interval > 0)
                {
                    w.Due += w.Interval;
                    if (w.Due <= now)
                    {
                        // After a long stall, run once and re-arm from now instead of catching up.
                        w.Due = now + w.Interval;
                    }
                }
                else if (!w.EveryFrame)
                {
                    Timed.RemoveAt(i--);
                }
            }
        }
        for (var i = 0; i < Ready.Count; i++)
        {
            var w = Ready[i];
            if (w.IsCancelled)
            {
                continue;
            }
            w.RunCount++;
            try
            {
                w.Action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Ready.Clear();
    }

    /// <summary>Make the calling thread the main thread and start a fresh queue (a new loop does this).</summary>
    internal static void Reset()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Context.Clear();
        Context = new MainThreadSynchronizationContext();
        while (Incoming.TryDequeue(out _))
        {
        }
        Timed.Clear();
        Ready.Clear();
    }
}

/*
 * Keeps unfinished routines in one list and steps those whose wait has ended. Start runs the first
 * step at once and lists the routine only if work remains. After that, each Run method makes a
 * pass for its point of the frame, with IsDue choosing which routines to step.
 */
namespace Engine;

/// <summary>Resumes frame routines at their points of the frame. Main thread only.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Active = new();
    private static int _passDepth;

    /// <summary>
    /// Includes finished routines until a pass sweeps them out.
    /// </summary>
    internal static int Count => Active.Count;

    internal static void Start(Routine routine)
    {
        routine.Step();
        if (!routine.IsDone)
        {
            Active.Add(routine);
        }
    }

    internal static void Reset()
    {
        Active.Clear();
    }

    /// <summary>After the updates: next-frame, seconds, real-time, custom and task waits.</summary>
    internal static void RunFrameWaits() => Pass(PassKind.Frame);

    internal static void RunEndOfFrame() => Pass(PassKind.EndOfFrame);

    internal static void RunFixedStep() => Pass(PassKind.FixedStep);

    private static bool IsDue(Routine r, PassKind kind, int frame, double time, double realtime)
    {
        switch (kind)
        {
            case PassKind.EndOfFrame:
                return r.Wait == RoutineWait.EndOfFrame;
            case PassKind.FixedStep:
                return r.Wait == RoutineWait.FixedStep;
        }
        // A frame wait needs a later frame: with WaitFrame 10, frame 10 is refused and frame 11
        // goes on to the checks below.
        if (r.WaitFrame >= frame)
        {
            return false;
        }
        switch (r.Wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.Seconds:
                return time >= r.WaitUntilTime;
            case RoutineWait.Realtime:
                return realtime >= r.WaitUntilTime;
            case RoutineWait.Task:
                return r.Task!.IsCompleted;
            case RoutineWait.Custom:
                try
                {
                    return !r.Custom!.keepWaiting;
                }
                catch (Exception e)
                {
                    // A throwing condition ends only its own routine; the pass goes on.
                    Debug.LogException(e, r.Owner);
                    r.Stop();
                    return false;
                }
            default:
                return false;
        }
    }

    private static void Pass(PassKind kind)
    {
        // Routines started during this pass land beyond this bound and wait for a later one.
        var end = Active.Count;
        var frame = Time.frameCount;
        var time = Time.timeAsDouble;
        var realtime = Time.realtimeSinceStartupAsDouble;
        _passDepth++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var r = Active[i];
                if (!r.IsDone && IsDue(r, kind, frame, time, realtime))
                {
                    // Cleared before stepping, so a nested pass finds nothing due unless Step sets
                    // a new wait.
                    r.Wait = RoutineWait.None;
                    r.Step();
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        // Only the outermost pass removes entries, since removal inside a nested one would shift
        // the indexes its caller is using.
        if (_passDepth == 0)
        {
            Active.RemoveAll(IsDoneCheck);
        }
    }

    private static readonly Predicate<Routine> IsDoneCheck = static r => r.IsDone;

    private enum PassKind
    {
        Frame,
        EndOfFrame,
        FixedStep,
    }
}

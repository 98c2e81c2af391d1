using System.Collections;

namespace Engine;

/// <summary>
/// A running frame routine, owned by the behaviour that started it. Yield it from another routine to
/// wait for it to finish. What a routine may yield: null (next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// a <see cref="Routine"/> or an <see cref="IEnumerator"/> (nested), a <see cref="CustomYieldInstruction"/>
/// (including <see cref="AsyncOperation"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>) or a
/// <see cref="Task"/>; anything else waits one frame.
/// </summary>
public sealed class Routine
{
    private const int MaxImmediateResumes = 10_000;

    internal RoutineWait Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal CustomYieldInstruction? Custom;
    internal Task? Task;
    internal Routine? Child;
    internal Routine? Parent;
    internal bool ChildOwned;

    internal Routine(Behaviour owner, IEnumerator enumerator)
    {
        Owner = owner;
        Enumerator = enumerator;
    }

    /// <summary>The behaviour that owns the routine.</summary>
    public Behaviour Owner { get; }

    internal IEnumerator Enumerator { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Advance to the next yield, following nested routines that finish at once.</summary>
    internal void Step()
    {
        // Nested routines that finish at once let the parent go on in the same step; a loop that only
        // ever yields finished routines would never give the frame back, so it is capped.
        var immediate = 0;
        while (!IsDone)
        {
            object? yielded;
            try
            {
                if (!Enumerator.MoveNext())
                {
                    Finish();
                    return;
                }
                yielded = Enumerator.Current;
            }
            catch (Exception e)
            {
                Debug.LogException(e, Owner);
                Fail();
                return;
            }
            if (IsDone)
            {
                // The routine stopped itself (or its owner died) inside MoveNext.
                return;
            }
            WaitFrame = Time.frameCount;
            switch (yielded)
            {
                case null:
                    Wait = RoutineWait.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    Wait = RoutineWait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    Wait = RoutineWait.FixedStep;
                    return;
                case WaitForSeconds s:
                    Wait = RoutineWait.Seconds;
                    WaitUntilTime = Time.timeAsDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    Wait = RoutineWait.Realtime;
                    WaitUntilTime = Time.realtimeSinceStartupAsDouble + r.Seconds;
                    return;
                case Routine nested:
                    if (nested.IsDone && ++immediate < MaxImmediateResumes)
                    {
                        continue;
                    }
                    if (nested.IsDone)
                    {
                        Wait = RoutineWait.NextFrame;
                        return;
                    }
                    WaitOn(nested, false);
                    return;
                case IEnumerator inner:
                    var child = Owner.StartRoutine(inner);
                    if (child.IsDone && ++immediate < MaxImmediateResumes)
                    {
                        continue;
                    }
                    if (child.IsDone)
                    {
                        Wait = RoutineWait.NextFrame;
                        return;
                    }
                    WaitOn(child, true);
                    return;
                case CustomYieldInstruction custom:
                    Wait = RoutineWait.Custom;
                    Custom = custom;
                    return;
                case Task task:
                    Wait = RoutineWait.Task;
                    Task = task;
                    return;
                default:
                    Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    private void WaitOn(Routine child, bool owned)
    {
        Wait = RoutineWait.Nested;
        Child = child;
        ChildOwned = owned;
        child.Parent = this;
    }

    /// <summary>Stop the routine (and a nested routine it started); it is not resumed again.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Wait = RoutineWait.None;
        var child = Child;
        Child = null;
        Custom = null;
        Task = null;
        if (child != null)
        {
            child.Parent = null;
            if (ChildOwned)
            {
                child.Stop();
            }
        }
        Owner.ForgetRoutine(this);
    }

    internal void Finish()
    {
        var parent = Parent;
        Parent = null;
        Stop();
        if (parent is { IsDone: false, Wait: RoutineWait.Nested } && ReferenceEquals(parent.Child, this))
        {
            parent.Child = null;
            parent.Wait = RoutineWait.None;
            parent.Step();
        }
    }

    /// <summary>A failure ends the routines waiting on this one too.</summary>
    private void Fail()
    {
        var parent = Parent;
        Parent = null;
        Stop();
        if (parent is { IsDone: false } && ReferenceEquals(parent.Child, this))
        {
            parent.Child = null;
            parent.Fail();
        }
    }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    EndOfFrame,
    FixedStep,
    Seconds,
    Realtime,
    Nested,
    Custom,
    Task,
}

using Engine;

namespace Base;

/// <summary>
/// One scheduled task of the <see cref="TaskScheduler"/>: an object or function task run every
/// <see cref="interval"/> seconds of real time, <see cref="loopTimes"/> times (0 or below: endless).
/// </summary>
public sealed class TaskInfo
{
    /// <summary>Seconds between runs; 0 runs it on every pass of its phase.</summary>
    public float interval;

    /// <summary>Number of runs; 0 or below means endless.</summary>
    public int loopTimes;

    /// <summary>The function task is bound to an object.</summary>
    public bool delegateHasTarget;

    /// <summary>Start of the current interval, in real-time seconds since start-up.</summary>
    public float intervalStartTime;

    /// <summary>The object task, or null.</summary>
    public TaskInterface? taskInterface;

    /// <summary>The function task, or null.</summary>
    public TaskDelegate? taskDelegate;

    /// <summary>Runs so far.</summary>
    public int executedTimes;

    /// <summary>The task was cancelled.</summary>
    public bool forceStop;

    /// <summary>Which of the two task kinds this is.</summary>
    public TaskExecuteType taskExecuteType;

    /// <summary>The clock every task reads: real time since start-up, not scaled by the time scale.</summary>
    internal static float Now => Time.realtimeSinceStartup;

    /// <summary>True when the current interval has run out.</summary>
    public bool IsTimeUp() => TimeToExecute() <= 0f;

    /// <summary>True when a finite task has used up its runs.</summary>
    public bool IsLoopFinish() => loopTimes > 0 && executedTimes >= loopTimes;

    /// <summary>True when the task was cancelled.</summary>
    public bool IsForceStopped() => forceStop;

    /// <summary>True when the task is due, finished or cancelled.</summary>
    public bool IsStopped() => IsTimeUp() || IsLoopFinish() || forceStop;

    /// <summary>Restart the current interval from now.</summary>
    public void ResetIntervalStartTime() => intervalStartTime = Now;

    /// <summary>Seconds left before the next run (negative when overdue).</summary>
    public float TimeToExecute() => interval - (Now - intervalStartTime);

    /// <summary>Cancel the task; it leaves its queue when it next comes due.</summary>
    public void ForceStop() => forceStop = true;

    /// <summary>
    /// Run the task once. Answers false for a cancelled task, for a task whose object is gone, and
    /// when the task itself answers false.
    /// </summary>
    public bool Execute()
    {
        if (forceStop)
        {
            return false;
        }
        if (taskExecuteType == TaskExecuteType.Object)
        {
            if (taskInterface == null)
            {
                return false;
            }
        }
        else if (taskDelegate == null || (delegateHasTarget && IsGone(taskDelegate.Target)))
        {
            return false;
        }
        executedTimes++;
        // Advancing by the interval keeps the rhythm; an overdue task catches up one run per pass.
        intervalStartTime += interval;
        return taskExecuteType == TaskExecuteType.Object ? taskInterface!.Execute() : taskDelegate!();
    }

    // Only engine objects can be "gone": a destroyed one compares equal to null.
    private static bool IsGone(object? target) => target == null || (target is EngineObject o && o == null);
}

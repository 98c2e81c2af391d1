using ZU;

namespace Base;

/// <summary>
/// The host's timer queue: tasks run after an interval of real time, repeatedly or a fixed number
/// of times, in one of three frame phases. Each phase list is kept in ascending order of time left,
/// so a pass stops at the first task that is not yet due. Stepped by the first scene's main
/// component; lives for the whole process.
/// </summary>
public sealed class TaskScheduler : BaseSingleton<TaskScheduler>
{
    /// <summary>One list per phase, each in ascending order of time left.</summary>
    public readonly List<TaskInfo>[] taskLists = [new(), new(), new()];

    /// <summary>Scratch list of the tasks that go back into a phase after a pass.</summary>
    public readonly List<TaskInfo> tmpTaskList = new();

    private TaskScheduler()
    {
    }

    /// <summary>Schedule an object task.</summary>
    public TaskInfo Schedule(TaskInterface task, float interval, int loopTimes, TaskType taskType)
    {
        var info = new TaskInfo
        {
            interval = interval,
            loopTimes = loopTimes,
            intervalStartTime = TaskInfo.Now,
            taskInterface = task,
            taskExecuteType = TaskExecuteType.Object,
        };
        AddTaskToList(ListOf(taskType), info);
        return info;
    }

    /// <summary>Schedule a function task.</summary>
    public TaskInfo Schedule(TaskDelegate task, float interval, int loopTimes, TaskType taskType)
    {
        var info = new TaskInfo
        {
            interval = interval,
            loopTimes = loopTimes,
            intervalStartTime = TaskInfo.Now,
            taskDelegate = task,
            delegateHasTarget = task?.Target != null,
            taskExecuteType = TaskExecuteType.Delegate,
        };
        AddTaskToList(ListOf(taskType), info);
        return info;
    }

    /// <summary>Cancel a task (null: nothing). It stays queued until it comes due, then leaves without running.</summary>
    public void UnSchedule(TaskInfo? taskInfo) => taskInfo?.ForceStop();

    /// <summary>Run the due tasks of the every-frame phase.</summary>
    public void Update() => ExecuteTask(taskLists[(int)TaskType.Update]);

    /// <summary>Run the due tasks of the after-updates phase.</summary>
    public void LateUpdate() => ExecuteTask(taskLists[(int)TaskType.LateUpdate]);

    /// <summary>Run the due tasks of the physics-step phase.</summary>
    public void FixedUpdate() => ExecuteTask(taskLists[(int)TaskType.FixedUpdate]);

    /// <summary>Queued tasks of one phase, or of all phases for <see cref="TaskType.TaskTypeMax"/>.</summary>
    public int GetTaskCount(TaskType type)
    {
        if (type == TaskType.TaskTypeMax)
        {
            return taskLists[0].Count + taskLists[1].Count + taskLists[2].Count;
        }
        return ListOf(type).Count;
    }

    /// <summary>Empty all three phases.</summary>
    public void Shut()
    {
        foreach (var list in taskLists)
        {
            list.Clear();
        }
        tmpTaskList.Clear();
    }

    private List<TaskInfo> ListOf(TaskType type)
    {
        if (type is < TaskType.Update or >= TaskType.TaskTypeMax)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "a task runs in the Update, LateUpdate or FixedUpdate phase");
        }
        return taskLists[(int)type];
    }

    // Ties go after the tasks already waiting, so equal intervals keep their scheduling order.
    private static void AddTaskToList(List<TaskInfo> list, TaskInfo info)
    {
        var left = info.TimeToExecute();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].TimeToExecute() > left)
            {
                list.Insert(i, info);
                return;
            }
        }
        list.Add(info);
    }

    private void ExecuteTask(List<TaskInfo> list)
    {
        try
        {
            while (list.Count > 0 && list[0].IsTimeUp())
            {
                var task = list[0];
                list.RemoveAt(0);
                if (task.Execute() && (task.loopTimes <= 0 || task.executedTimes < task.loopTimes))
                {
                    tmpTaskList.Add(task);
                }
            }
        }
        finally
        {
            // A task that throws ends the pass and stays out of the queue; the tasks that already
            // ran in this pass must still go back, or one failure would silently drop them.
            foreach (var task in tmpTaskList)
            {
                AddTaskToList(list, task);
            }
            tmpTaskList.Clear();
        }
    }
}

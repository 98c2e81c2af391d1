/*
 * Drives the timer queue by hand: a test schedules tasks, advances the manual clock and calls
 * Update, LateUpdate or FixedUpdate for one pass. Time moves only through Advance or a loop step,
 * so due times are exact and no test waits. The scheduler is a shared singleton, so it is shut
 * down before and after each test to keep tasks from leaking between them.
 */
using Base;
using TaskScheduler = Base.TaskScheduler;

namespace Host.Tests.Core;

/// <summary>The host's timer queue on the loop's manual real-time clock.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class TaskSchedulerTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly TaskScheduler _s = TaskScheduler.Instance;

    /// <summary>
    /// Clears tasks that other tests may have left in the shared instance, since the counts below
    /// are absolute.
    /// </summary>
    public TaskSchedulerTests() => _s.Shut();

    public void Dispose()
    {
        _s.Shut();
        _loop.Dispose();
    }

    private void Advance(double seconds) => _loop.Clock.Advance(seconds);

    [Fact]
    public void Tasks_sit_in_ascending_order_of_time_left_and_ties_keep_their_order()
    {
        var order = new List<string>();
        // The task answers false, so it leaves after its first run and the final count can be 0.
        TaskDelegate Task(string name) => () => { order.Add(name); return false; };
        var a = _s.Schedule(Task("0.5"), 0.5f, 1, TaskType.Update);
        var b = _s.Schedule(Task("0.1"), 0.1f, 1, TaskType.Update);
        var c = _s.Schedule(Task("0.3"), 0.3f, 1, TaskType.Update);
        var d = _s.Schedule(Task("0.3b"), 0.3f, 1, TaskType.Update);

        // The list is sorted when tasks are added, before any pass. Both 0.3 tasks sit between 0.1
        // and 0.5, with c ahead of d because it was scheduled first.
        Assert.Equal(new[] { b, c, d, a }, _s.taskLists[(int)TaskType.Update]);
        Advance(1);
        _s.Update();
        Assert.Equal(new[] { "0.1", "0.3", "0.3b", "0.5" }, order);
        Assert.Equal(0, _s.GetTaskCount(TaskType.Update));
    }

    [Fact]
    public void Endless_zero_interval_task_runs_once_per_pass_until_it_answers_false()
    {
        var runs = 0;
        // Answers true for runs 1 to 4 and false on run 5, which ends the task although its loop
        // count of -1 means endless. The sixth pass then adds nothing.
        _s.Schedule(() => ++runs < 5, 0f, -1, TaskType.LateUpdate);

        // Passes are separate per task type, so an Update pass must not touch a LateUpdate task.
        _s.Update();
        Assert.Equal(0, runs);
        for (var i = 1; i <= 6; i++)
        {
            _s.LateUpdate();
            Assert.Equal(Math.Min(i, 5), runs);
        }
        Assert.Equal(0, _s.GetTaskCount(TaskType.LateUpdate));
    }

    [Fact]
    public void Finite_task_runs_its_loop_count_and_leaves()
    {
        var runs = 0;
        // The task always answers true, so only the loop count of 3 can end it. Ten passes follow,
        // each 0.1 s later, and only three of them run it.
        var info = _s.Schedule(() => { runs++; return true; }, 0.1f, 3, TaskType.FixedUpdate);
        for (var i = 0; i < 10; i++)
        {
            Advance(0.1);
            _s.FixedUpdate();
        }
        Assert.Equal(3, runs);
        Assert.True(info.IsLoopFinish());
        // TaskTypeMax asks for the total over the task types, as the next test shows with 3 and
        // then 2.
        Assert.Equal(0, _s.GetTaskCount(TaskType.TaskTypeMax));
    }

    /// <summary>
    /// UnSchedule only marks the task. At 5 s it still counts, giving 1 in its list and 3 in total.
    /// At 10 s it falls due and is dropped without a run, which leaves the two tasks of the other
    /// types.
    /// </summary>
    [Fact]
    public void Cancelled_task_stays_counted_until_due_then_leaves_without_running()
    {
        var runs = 0;
        var info = _s.Schedule(() => { runs++; return true; }, 10f, -1, TaskType.Update);
        _s.Schedule(() => true, 0f, -1, TaskType.LateUpdate);
        _s.Schedule(() => true, 0f, -1, TaskType.FixedUpdate);
        _s.UnSchedule(info);
        // Null is accepted and changes nothing.
        _s.UnSchedule(null);

        Advance(5);
        _s.Update();
        Assert.Equal(1, _s.GetTaskCount(TaskType.Update));
        Assert.Equal(3, _s.GetTaskCount(TaskType.TaskTypeMax));
        Advance(5);
        _s.Update();
        Assert.Equal(0, runs);
        Assert.Equal(0, _s.GetTaskCount(TaskType.Update));
        Assert.Equal(2, _s.GetTaskCount(TaskType.TaskTypeMax));
    }

    /// <summary>
    /// The next due time is counted from the last due time, not from the moment of the run. With
    /// 0.25 s and a stall of 1 s, runs are owed for 0.25, 0.5, 0.75 and 1.0, one per pass. The next
    /// is due at 1.25, so the passes up to 1.05 run nothing and the one at 1.31 makes the fifth
    /// run.
    /// </summary>
    [Fact]
    public void After_a_stall_a_task_catches_up_one_run_per_pass_then_keeps_its_rhythm()
    {
        var runs = 0;
        _s.Schedule(() => { runs++; return true; }, 0.25f, -1, TaskType.Update);

        Advance(1.0);
        var perPass = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var before = runs;
            _s.Update();
            perPass.Add(runs - before);
            Advance(0.01);
        }
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 0 }, perPass);
        Advance(0.25);
        _s.Update();
        Assert.Equal(5, runs);
    }

    [Fact]
    public void Object_task_whose_object_is_destroyed_leaves_the_queue_unrun()
    {
        var go = new SceneObject("task");
        var task = go.AddComponent<CountingTask>();
        _s.Schedule(task, 0f, -1, TaskType.Update);
        _s.Update();
        Assert.Equal(1, task.Runs);

        // The queue still holds the task when its object goes, so the next pass must detect the
        // dead object before calling Execute.
        EngineObject.DestroyImmediate(go);
        _s.Update();
        Assert.Equal(1, task.Runs);
        Assert.Equal(0, _s.GetTaskCount(TaskType.Update));
    }

    /// <summary>
    /// The first task has run when the second throws, and the third is not yet due. Afterwards the
    /// thrower is gone and two tasks remain. The clock stands still, so the second pass runs only
    /// the first task and runs becomes 2, not 102.
    /// </summary>
    [Fact]
    public void A_throwing_task_ends_the_pass_but_the_tasks_that_ran_stay_scheduled()
    {
        var runs = 0;
        _s.Schedule(() => { runs++; return true; }, 0f, -1, TaskType.Update);
        _s.Schedule(() => throw new InvalidOperationException("boom"), 0f, -1, TaskType.Update);
        _s.Schedule(() => { runs += 100; return true; }, 0.5f, -1, TaskType.Update);

        Assert.Throws<InvalidOperationException>(() => _s.Update());
        Assert.Equal(1, runs);
        Assert.Equal(2, _s.GetTaskCount(TaskType.Update));
        _s.Update();
        Assert.Equal(2, runs);
    }

    private sealed class CountingTask : TaskInterface
    {
        public int Runs;

        public override bool Execute()
        {
            Runs++;
            return true;
        }
    }
}

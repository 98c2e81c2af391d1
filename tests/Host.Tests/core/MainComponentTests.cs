/*
 * Follows one Main component from creation to destruction through a log of strings. A recording
 * input manager and three scheduled tasks write to the same list, so its order shows the order in
 * which Main drives them. The input manager must be in KelRuntimeRef before Main is added, because
 * adding the component already calls Init.
 */
using Base;
using TaskScheduler = Base.TaskScheduler;

namespace Host.Tests.Core;

/// <summary>The first scene's main component steps input, then the task scheduler's phases.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class MainComponentTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly List<string> _log = new();

    /// <summary>
    /// Clears static state left by earlier tests, such as tasks in the scheduler.
    /// </summary>
    public MainComponentTests() => HostState.Reset();

    public void Dispose()
    {
        HostState.Reset();
        _loop.Dispose();
    }

    [Fact]
    public void Main_polls_input_before_the_tasks_and_shuts_input_when_destroyed()
    {
        KelRuntimeRef.inputMgr = new RecordingInput(_log);
        // Returning true keeps a task scheduled, so it is logged again in each frame.
        TaskScheduler.Instance.Schedule(() => { _log.Add("task.update"); return true; }, 0f, -1, TaskType.Update);
        TaskScheduler.Instance.Schedule(() => { _log.Add("task.late"); return true; }, 0f, -1, TaskType.LateUpdate);
        TaskScheduler.Instance.Schedule(() => { _log.Add("task.fixed"); return true; }, 0f, -1, TaskType.FixedUpdate);

        var main = new SceneObject("Main").AddComponent<Main>();
        Assert.Equal(new[] { "init" }, _log);
        _log.Clear();
        // The number of fixed steps in three frames is not pinned down, so they are filtered out
        // of the exact comparison and only have to occur.
        _loop.Step(3);
        // Every frame: input, then the scheduler's frame step, then its after-updates step; the
        // physics steps come from the fixed-step accumulator.
        Assert.Equal(new[] { "input.update", "task.update", "task.late", "input.update", "task.update", "task.late", "input.update", "task.update", "task.late" },
            _log.Where(e => e != "task.fixed"));
        Assert.Contains("task.fixed", _log);

        _log.Clear();
        // Takes effect at once, so Shut is expected without another step.
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Equal(new[] { "shut" }, _log);
    }

    private sealed class RecordingInput(List<string> log) : IInputMgr
    {
        /// <summary>
        /// The interface demands these events; the empty accessors accept subscribers and discard
        /// them.
        /// </summary>
        public event Action<PointerInputData>? OnPointerDownHandler { add { } remove { } }
        public event Action<PointerInputData>? OnPointerMoveHandler { add { } remove { } }
        public event Action<PointerInputData>? OnPointerUpHandler { add { } remove { } }
        public event Action<PointerInputData>? OnPointerCanceledHandler { add { } remove { } }
        public event Action<float>? OnZoomingHandler { add { } remove { } }

        public void Init() => log.Add("init");

        public void Update() => log.Add("input.update");

        public void Shut() => log.Add("shut");
    }
}

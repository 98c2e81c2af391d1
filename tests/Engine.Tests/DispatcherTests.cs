namespace Engine.Tests;

public class DispatcherTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.1);

    public void Dispose() => _t.Dispose();

    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Log = new();
        public TaskCompletionSource Signal = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _started;

        protected internal override void Update()
        {
            if (!_started)
            {
                _started = true;
                _ = Run();
            }
        }

        private async Task Run()
        {
            Log.Add($"before@{Time.frameCount}:{MainThread.IsMainThread}");
            await Task.Yield();
            Log.Add($"yield@{Time.frameCount}:{MainThread.IsMainThread}");
            await Signal.Task;
            Log.Add($"signal@{Time.frameCount}:{MainThread.IsMainThread}");
        }
    }

    /// <summary>Run on a fresh thread and wait for it to end (a join, not a time-out).</summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Await_continuations_resume_on_the_main_thread_in_the_dispatcher_phase()
    {
        var user = new SceneObject("u").AddComponent<AsyncUser>();
        _t.Step();
        Assert.Equal(new[] { "before@1:True", "yield@1:True" }, user.Log);
        // Completed from another thread, the continuation still waits for a frame of the main thread.
        OnOtherThread(() => user.Signal.SetResult());
        Assert.Equal(2, user.Log.Count);
        _t.Step();
        Assert.Equal(new[] { "before@1:True", "yield@1:True", "signal@2:True" }, user.Log);
    }

    [Fact]
    public void Post_delay_repeat_and_every_frame_run_in_frames_and_can_be_cancelled()
    {
        var log = new List<string>();
        var posted = MainThread.Post(() => log.Add($"post@{Time.frameCount}"));
        var delayed = MainThread.Delay(0.25, () => log.Add($"delay@{Time.frameCount}"));
        var repeat = MainThread.Repeat(0.2, () => log.Add($"repeat@{Time.frameCount}"));
        var frames = 0;
        var every = MainThread.EveryFrame(() => frames++);
        var cancelled = MainThread.Post(() => log.Add("never"));
        cancelled.Cancel();
        _t.Step(5);
        Assert.Equal(new[] { "post@1", "repeat@3", "delay@4", "repeat@5" }, log);
        Assert.True(posted.IsDone);
        Assert.True(delayed.IsDone);
        Assert.False(repeat.IsDone);
        Assert.Equal(5, frames);
        every.Cancel();
        repeat.Cancel();
        _t.Step(3);
        Assert.Equal(5, frames);
        Assert.Equal(4, log.Count);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_main_thread_and_run_is_inline_on_it()
    {
        var ranOn = -1;
        OnOtherThread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        _t.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        var inline = false;
        Assert.Null(MainThread.Run(() => inline = true));
        Assert.True(inline);
        var offThread = true;
        Exception? assertion = null;
        OnOtherThread(() =>
        {
            offThread = MainThread.IsMainThread;
            try
            {
                MainThread.AssertMainThread();
            }
            catch (InvalidOperationException e)
            {
                assertion = e;
            }
        });
        Assert.False(offThread);
#if DEBUG
        Assert.NotNull(assertion);
#endif
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var count = 0;
        void Again()
        {
            count++;
            MainThread.Post(Again);
        }
        MainThread.Post(Again);
        _t.Step(3);
        Assert.Equal(3, count);
    }
}

/*
 * Checks how frame time turns into fixed steps, scaled time and real time. Each test builds a loop
 * over a headless backend, runs frames by hand and reads the outcome from the static Time class
 * and from Counter, a behaviour that counts its fixed steps. The loop must be built before the
 * scene object, and it is disposed when the test ends.
 */
namespace Engine.Tests;

public class FixedStepTests
{
    private sealed class Counter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step deltaTime reads as the step length, 0.02 s, whatever the frame's
            // own delta is.
            SeenDelta = Time.deltaTime;
        }
    }

    /// <summary>
    /// The rows all cover one second, such as 20 frames of 0.05 s, and 1 / 0.02 gives 50 steps.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 60, 50)]
    [InlineData(0.05, 20, 50)]
    [InlineData(0.02, 50, 50)]
    public void Fixed_steps_accumulate_from_frame_time(double frameDelta, int frames, int expectedSteps)
    {
        using var t = new HeadlessLoop(frameDelta: frameDelta);
        var c = new SceneObject("c").AddComponent<Counter>();
        t.Step(frames);
        // One step fewer passes too, since rounding in the summed deltas can leave the last step
        // just short of due.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0.02f, c.SeenDelta, 5);
        Assert.Equal((float)(frameDelta * frames), Time.time, 3);
    }

    [Fact]
    public void A_long_gap_is_clamped_to_the_maximum_delta()
    {
        using var t = new HeadlessLoop(frameDelta: 5.0);
        var c = new SceneObject("c").AddComponent<Counter>();
        t.Step();
        // 5 s measured, 1/3 s counted: 16 steps of 0.02 s, not 250.
        Assert.Equal(16, c.Steps);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void A_clock_that_follows_the_frames_makes_real_time_deterministic()
    {
        using var loop = new GameLoop(new Headless.HeadlessBackend(frameDelta: 0.25), new GameLoopOptions { ClockFollowsFrames = true, HookAssemblies = [] });
        loop.RunFrames(8);
        Assert.Equal(2f, Time.realtimeSinceStartup, 5);
        Assert.Equal(2f, Time.unscaledTime, 5);
        // A clock that advances by the frame delta needs a fixed one, so the constructor refuses a
        // backend without it.
        Assert.Throws<ArgumentException>(() => new GameLoop(new Headless.HeadlessBackend { FixedFrameDelta = null }, new GameLoopOptions { ClockFollowsFrames = true }));
    }

    [Fact]
    public void Clock_measured_frames_and_time_scale_zero()
    {
        var clock = new ManualClock();
        using var loop = new GameLoop(new Headless.HeadlessBackend(frameDelta: 0) { FixedFrameDelta = null }, new GameLoopOptions { Clock = clock, HookAssemblies = [] });
        var c = new SceneObject("c").AddComponent<Counter>();
        // This frame runs before the clock moves; the next one measures the 0.1 s advance and owes
        // 0.1 / 0.02 = 5 steps.
        loop.StepFrame();
        clock.Advance(0.1);
        loop.StepFrame();
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(5, c.Steps);
        // Scale zero stops deltaTime and the fixed steps, while unscaled time reaches 0.1 + 0.1 s
        // and frames still count.
        Time.timeScale = 0f;
        clock.Advance(0.1);
        loop.StepFrame();
        Assert.Equal(5, c.Steps);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(3, Time.renderedFrameCount);
    }
}

/*
 * Holds a running frame to zero managed allocations by comparing the thread's allocation counter
 * around 100 frames with 100 ticking behaviours.
 */
namespace Engine.Tests;

public class FrameAllocationTests
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
        protected internal override void FixedUpdate() => Ticks++;
    }

    [Fact]
    public void A_steady_state_frame_does_not_allocate()
    {
        using var t = new HeadlessLoop();
        for (var i = 0; i < 100; i++)
        {
            new SceneObject("t" + i).AddComponent<Ticker>();
        }
        // Warm-up: one-time allocations of the first frames must happen before the counter is
        // read.
        t.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

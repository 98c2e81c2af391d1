using Engine.Events;
using Engine.Headless;

namespace Engine.Tests.Events;

/// <summary>A new loop's world does not see the event systems and colliders of the one before.</summary>
public sealed class EventWorldTests
{
    [Fact]
    public void Objects_of_an_unstopped_earlier_loop_neither_run_nor_get_hit()
    {
        // A loop that is never started and so never stops: its objects are only marked destroyed when the next loop begins.
        using var old = new GameLoop(new HeadlessBackend(800, 600, 1.0 / 60.0), new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        var oldSystem = new SceneObject("old").AddComponent<EventSystem>();
        var oldBox = new SceneObject("oldBox").AddComponent<BoxCollider2D>();
        Assert.Same(oldSystem, EventSystem.current);

        using var t = new HeadlessLoop();
        t.Step();
        Assert.Null(EventSystem.current);
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
        var system = new SceneObject("new").AddComponent<EventSystem>();
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        Assert.Same(system, EventSystem.current);
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.zero));
        Assert.True(oldBox == null);
    }
}

using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Steady pointer traffic must not allocate: moves, hovers, clicks, drags and touches over UI and scene.</summary>
public sealed class EventAllocationTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class Counter : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler,
        IPointerEnterHandler, IPointerExitHandler, IColliderMouseHandler
    {
        public int Count;

        public void OnPointerDown(PointerEventData eventData) => Count++;
        public void OnPointerUp(PointerEventData eventData) => Count++;
        public void OnPointerClick(PointerEventData eventData) => Count++;
        public void OnDrag(PointerEventData eventData) => Count++;
        public void OnPointerEnter(PointerEventData eventData) => Count++;
        public void OnPointerExit(PointerEventData eventData) => Count++;
        public void OnMouseDown() => Count++;
        public void OnMouseDrag() => Count++;
    }

    private void Script(int round)
    {
        // Over the button, a click, a drag onto the crate, then a finger tap on the crate.
        var dx = round % 2;
        _s.In.MoveMouse(150 + dx, 150);
        _s.Step();
        _s.In.Click(0);
        _s.Step();
        _s.In.PressMouse(0);
        _s.Step();
        _s.In.MoveMouse(400 + dx, 300);
        _s.Step();
        _s.In.ReleaseMouse(0);
        _s.Step();
        _s.In.TouchDown(3, 401, 301);
        _s.Step();
        _s.In.TouchMove(3, 430, 301);
        _s.Step();
        _s.In.TouchUp(3);
        _s.Step();
    }

    [Fact]
    public void Steady_pointer_frames_allocate_nothing()
    {
        var button = _s.Box("btn", 100, 100, 200, 100, log: false).SceneObject.AddComponent<Counter>();
        var crate = _s.Collider("crate", 0, 0, 2, 2, log: false).SceneObject.AddComponent<Counter>();
        _s.Step();
        // Warm up: the first rounds size the lists and pools.
        for (var i = 0; i < 3; i++)
        {
            Script(i);
        }
        var frameCost = IdleFrames();
        var before = button.Count + crate.Count;
        // Three windows of 20 rounds: a cost of the events shows in every window, a one-off of the
        // runtime (a tier-up, a class set up late) in one at most.
        var allocated = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Script(i);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.True(button.Count + crate.Count - before > 60 * 8, "the rounds must really raise events");
        // The frame itself may cost something outside the event system; the events add nothing to it.
        Assert.True(allocated <= frameCost * 20, $"{allocated} bytes over 20 rounds (idle rounds cost {frameCost * 20})");
    }

    // What 8 frames without pointer activity allocate, so a cost of the loop itself is not blamed on the events.
    private long IdleFrames()
    {
        _s.Step(8);
        var start = GC.GetAllocatedBytesForCurrentThread();
        _s.Step(8);
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }
}

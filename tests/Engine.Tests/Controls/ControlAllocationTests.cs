/*
 * Measures the bytes allocated while a pointer works a button, two grouped toggles, a slider and a
 * scroll view, and compares them with what idle frames cost. Warm-up rounds come first, then an
 * idle stretch sets the allowance, then ten measured rounds follow. The listeners share one
 * counter, which proves that the input really reached the controls.
 */
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Steady pointer traffic over the controls must not allocate: hovers, clicks, slider drags, scroll drags and wheel.</summary>
public sealed class ControlAllocationTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Clicking_toggling_sliding_and_scrolling_allocate_nothing_per_event()
    {
        var events = 0;
        var button = _s.Control<Button>("btn", 50, 50, 100, 50);
        button.onClick.AddListener(() => events++);
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = _s.Control<Toggle>("a", 200, 50, 50, 50);
        var b = _s.Control<Toggle>("b", 300, 50, 50, 50);
        a.group = b.group = group;
        a.onValueChanged.AddListener(_ => events++);
        var slider = _s.Control<Slider>("slider", 50, 200, 200, 20);
        slider.maxValue = 100;
        slider.onValueChanged.AddListener(_ => events++);
        var scroll = _s.Control<ScrollRect>("view", 400, 200, 200, 200);
        scroll.SceneObject.AddComponent<RectMask2D>();
        // The content is 600 high in a view of 200, which leaves 400 to scroll, so drags and wheel
        // turns can move it.
        scroll.content = (RectTransform)_s.Box("content", 400, -200, 200, 600, scroll.SceneObject, log: false).Transform;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 10;
        scroll.onValueChanged.AddListener(_ => events++);
        _s.Step();

        // Direct input calls: a parsed script would allocate in the test itself.
        var input = _s.In;
        void Move(float x, float y)
        {
            input.MoveMouse(x, y);
            _s.Step();
        }

        void Round(int i)
        {
            // Alternates between 0 and 3, so successive rounds use slightly different positions
            // and the pointer and drags keep producing new values.
            var d = i % 2 * 3;
            Move(100 + d, 75);
            input.Click(0);
            _s.Step();
            Move(225 + d, 75);
            input.Click(0);
            _s.Step();
            Move(325 + d, 75);
            input.Click(0);
            _s.Step();
            Move(100 + d, 210);
            input.PressMouse(0);
            _s.Step();
            // Two moves with the button held, right and then back left, so the slider value
            // changes in both directions before the release.
            Move(180 + d, 210);
            Move(60 + d, 210);
            input.ReleaseMouse(0);
            _s.Step();
            Move(500, 250 + d);
            input.PressMouse(0);
            _s.Step();
            Move(500, 330 + d);
            input.ReleaseMouse(0);
            _s.Step();
            input.Scroll(0, -1);
            _s.Step();
            input.Scroll(0, 1);
            _s.Step();
        }

        // First use costs memory that later use does not, such as buffers growing to size. These
        // rounds pay for it before anything is measured.
        for (var i = 0; i < 3; i++)
        {
            Round(i);
        }
        _s.Step(8);
        // The counter covers the current thread only, so both measurements see just the work done
        // on the test's thread.
        var idleStart = GC.GetAllocatedBytesForCurrentThread();
        _s.Step(8);
        var idle = GC.GetAllocatedBytesForCurrentThread() - idleStart;
        var before = events;
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Round(i);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        // Without this check, input that missed every control would allocate nothing and pass. Ten
        // rounds must raise at least 60 events.
        Assert.True(events - before >= 10 * 6, $"the rounds must really raise control events ({events - before})");
        // A round is 18 frames: the frames themselves may cost what idle frames cost, the events nothing more.
        Assert.True(allocated <= idle * 180 / 8, $"{allocated} bytes over 10 rounds (idle frames cost {idle * 180 / 8})");
    }
}

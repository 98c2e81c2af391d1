using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Input;

/// <summary>Dragging map objects through the per-collider mouse callbacks.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class Drag2DTests : IDisposable
{
    private readonly MapScene _s = new();
    private readonly Drag2D _drag;
    private int _ups;

    public Drag2DTests()
    {
        _s.Building.Transform.position = new Vector3(0, 0, 2);
        _drag = _s.Building.AddComponent<Drag2D>();
        _drag.upAction = () => _ups++;
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    // Press on the object at screen (400, 300), then hold and move along the given screen points, then release.
    private void DragAlong(params (float X, float Y)[] points)
    {
        _s.In.MoveMouse(400, 300);
        _s.In.PressMouse(0);
        _s.Step();
        foreach (var (x, y) in points)
        {
            _s.In.MoveMouse(x, y);
            _s.Step();
        }
        _s.In.ReleaseMouse(0);
        _s.Step();
    }

    [Theory]
    // The pointer moves 60 pixels right and 30 up: one world unit on x, half on y.
    [InlineData(true, true, false, 1f, 0.5f)]
    [InlineData(true, false, false, 1f, 0f)]
    [InlineData(false, true, false, 0f, 0.5f)]
    [InlineData(true, true, true, -1f, -0.5f)]
    [InlineData(true, false, true, -1f, 0f)]
    [InlineData(false, false, false, 0f, 0f)]
    public void The_target_follows_the_pointer_on_the_allowed_axes(bool enableX, bool enableY, bool reverse, float x, float y)
    {
        _drag.enableX = enableX;
        _drag.enableY = enableY;
        _drag.reverseDragDirec = reverse;
        DragAlong((430, 315), (460, 330));
        var p = _s.Building.Transform.position;
        Assert.Equal(x, p.x, 4);
        Assert.Equal(y, p.y, 4);
        Assert.Equal(2f, p.z, 4);
        Assert.Equal(0, _ups);
        Assert.False(_drag.isDrag);
    }

    [Theory]
    // Dragged away and back to the exact start x: the last movement has no x, so it counts as no drag.
    [InlineData(460f, 330f, 400f, 330f, 1)]
    // A purely vertical movement is not a drag either (the target still moves up).
    [InlineData(400f, 330f, 400f, 360f, 1)]
    [InlineData(460f, 330f, 430f, 330f, 0)]
    public void A_release_after_no_horizontal_movement_calls_upAction(float x1, float y1, float x2, float y2, int ups)
    {
        DragAlong((x1, y1), (x2, y2));
        Assert.Equal(ups, _ups);
        Assert.Equal((y2 - 300f) / 60f, _s.Building.Transform.position.y, 4);
    }

    [Fact]
    public void A_tap_calls_upAction_and_another_move_target_is_moved_instead()
    {
        var other = new SceneObject("other");
        _drag.moveTarget = other.Transform;
        _s.In.MoveMouse(400, 300);
        _s.In.Click(0);
        _s.Step();
        Assert.Equal(1, _ups);
        DragAlong((460, 300));
        Assert.Equal(1f, other.Transform.position.x, 4);
        Assert.Equal(0f, _s.Building.Transform.position.x, 4);
    }

    [Fact]
    public void Without_a_main_camera_a_drag_does_nothing()
    {
        _s.Camera.SceneObject.Tag = "Untagged";
        _s.In.MoveMouse(460, 330);
        _s.Step();
        _drag.OnMouseDown();
        _drag.OnMouseDrag();
        _drag.OnMouseDrag();
        Assert.Equal(new Vector3(0, 0, 2), _s.Building.Transform.position);
        Assert.False(_drag.isDrag);
    }
}

/*
 * Sliders are placed at known pixels, pressed and dragged by script, and their values compared
 * with the distance along the track. Make builds and lays out a slider for a direction, and At
 * turns a distance along it into script coordinates, so one set of rows serves both axes. The
 * remaining tests cover a camera canvas, the anchors of fill and handle, grabbing off centre, and
 * silent or blocked changes.
 */
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Sliders pressed and dragged through the event system.</summary>
public sealed class SliderTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    // Horizontal sliders span x 100..300 at y 100..120; vertical ones y 100..300 at x 100..120.
    private Slider Make(Slider.Direction direction, bool whole = false)
    {
        var horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        var slider = horizontal ? _s.Control<Slider>("s", 100, 100, 200, 20) : _s.Control<Slider>("s", 100, 100, 20, 200);
        slider.direction = direction;
        // A range of 100 over 200 pixels makes two pixels worth one unit: 50 px along is 25, or 75
        // when the direction is reversed.
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = whole;
        // The frame runs after all settings, so the slider is laid out before any pointer script
        // reaches it.
        _s.Step();
        return slider;
    }

    /// <summary>
    /// Distance is measured from the left or bottom end, whatever the slider's direction. 110 is
    /// the middle of the 20 pixel thickness, so At(TopToBottom, 50) gives "110 150".
    /// </summary>
    private static string At(Slider.Direction d, float along) =>
        d is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? $"{100 + along} 110" : $"110 {100 + along}";

    /// <summary>
    /// In the whole-number row 51 px is 25.5 and 147 px is 73.5, which become 26 and 74. In the
    /// TopToBottom row at 230 px the raw value is 100 - 115 = -15, held at 0.
    /// </summary>
    [Theory]
    // Press at 50 px along, then drag to 150 px along (or past either end).
    [InlineData(Slider.Direction.LeftToRight, 50, 150, false, 25, 75)]
    [InlineData(Slider.Direction.RightToLeft, 50, 150, false, 75, 25)]
    [InlineData(Slider.Direction.BottomToTop, 50, 150, false, 25, 75)]
    [InlineData(Slider.Direction.TopToBottom, 50, 150, false, 75, 25)]
    [InlineData(Slider.Direction.LeftToRight, 50, 400, false, 25, 100)]
    [InlineData(Slider.Direction.LeftToRight, 50, -100, false, 25, 0)]
    [InlineData(Slider.Direction.TopToBottom, 150, 230, false, 25, 0)]
    [InlineData(Slider.Direction.LeftToRight, 51, 147, true, 26, 74)]
    // A move smaller than the drag threshold still moves the value.
    [InlineData(Slider.Direction.LeftToRight, 50, 54, false, 25, 27)]
    public void A_press_sets_the_value_and_a_drag_follows_the_pointer(Slider.Direction direction, float press, float drag, bool whole,
        float afterPress, float afterDrag)
    {
        var slider = Make(direction, whole);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The button stays down here, so the first value comes from the press alone.
        _s.Run($"m {At(direction, press)} f p f");
        Assert.Equal(afterPress, slider.value, 3);
        _s.Run($"m {At(direction, drag)} f r f");
        Assert.Equal(afterDrag, slider.value, 3);
        // Only the last notification is compared; how many a drag raises is left open.
        Assert.Equal(afterDrag, values[^1], 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_camera_canvas_the_drag_is_read_through_the_canvas_camera(bool orthographic)
    {
        // A UI camera away from the origin: the canvas stands in its world, not in screen pixels, yet at
        // scale 1 one canvas unit still covers one screen pixel, so the same pixels give the same values.
        var o = new SceneObject("UICamera");
        o.Transform.position = new Vector3(40, -25, -300);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = orthographic;
        // Size and field of view are both set, though each projection uses just one of them.
        cam.orthographicSize = 7f;
        cam.fieldOfView = 50f;
        cam.cullingMask = 0;
        _s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _s.Canvas.worldCamera = cam;
        _s.Canvas.planeDistance = 80;
        // Made after the canvas has switched mode, so that the frame inside Make lays the slider
        // out under the camera.
        var slider = Make(Slider.Direction.LeftToRight);

        _s.Run("m 150 110 f p f");
        // One decimal is enough here, because the point goes through the camera's projection and
        // back in floats.
        Assert.Equal(25, slider.value, 1);
        _s.Run("m 250 110 f r f");
        Assert.Equal(75, slider.value, 1);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value_by_their_anchors()
    {
        var slider = Make(Slider.Direction.RightToLeft);
        var fill = (RectTransform)_s.Box("fill", 100, 100, 0, 20, slider.SceneObject, log: false).Transform;
        var handle = (RectTransform)_s.Box("handle", 100, 100, 10, 20, slider.SceneObject, log: false).Transform;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = 30;
        // From right to left, 30 of 100 sits at 1 - 0.3 = 0.7. The fill stretches from there to
        // the right end, while the handle has both anchors on that point and keeps its own width.
        // No frame is needed for the anchors to move.
        Assert.Equal(0.7f, fill.anchorMin.x, 4);
        Assert.Equal(1f, fill.anchorMax.x, 4);
        Assert.Equal(0.7f, handle.anchorMin.x, 4);
        Assert.Equal(0.7f, handle.anchorMax.x, 4);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_jump_the_value()
    {
        var slider = Make(Slider.Direction.LeftToRight);
        var handle = (RectTransform)_s.Box("handle", 100, 100, 20, 20, slider.SceneObject, log: false).Transform;
        // Bottom-centre pivot and zero offset keep the handle centred on its anchor, so value 50
        // puts it at x 200.
        handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0f);
        handle.pivot = new Vector2(0.5f, 0f);
        handle.anchoredPosition = Vector2.zero;
        slider.handleRect = handle;
        slider.value = 50;
        _s.Step();
        // The handle covers x 190..210; grabbed at 205 and moved 40 px right: 20% further.
        _s.Run("m 205 110 f p f");
        // The grab is 5 px right of the handle's centre. Taken as a plain track press it would
        // give 52.5.
        Assert.Equal(50f, slider.value, 3);
        _s.Run("m 245 110 f r f");
        Assert.Equal(70f, slider.value, 3);
    }

    [Fact]
    public void Set_value_without_notify_clamps_and_stays_silent_and_not_interactable_ignores_the_pointer()
    {
        var slider = Make(Slider.Direction.LeftToRight, whole: true);
        var raised = 0;
        slider.onValueChanged.AddListener(_ => raised++);
        // 140.6 is above the maximum, so it ends at 100.
        slider.SetValueWithoutNotify(140.6f);
        Assert.Equal(100f, slider.value);
        slider.interactable = false;
        _s.Run("m 150 110 f p f m 120 110 f r f");
        Assert.Equal(100f, slider.value);
        // Covers both halves: neither the silent set nor the blocked drag, which would have passed
        // through 25 and 10, raised the event.
        Assert.Equal(0, raised);
    }
}

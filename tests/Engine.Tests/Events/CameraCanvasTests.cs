using Engine.Events;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>
/// Screen-space-camera and world-space canvases: where they stand, the conversions between screen, viewport,
/// world and local points through a UI camera and a scene camera, what they draw, and what the raycaster hits.
/// </summary>
public sealed class CameraCanvasTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    private Camera UiCamera(bool orthographic, float x, float y, float turn)
    {
        var o = new SceneObject("UICamera");
        o.Transform.position = new Vector3(x, y, -300);
        o.Transform.rotation = Quaternion.Euler(0, 0, turn);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 7f;
        cam.fieldOfView = 50f;
        cam.depth = 1;
        // The UI camera draws no scene objects.
        cam.cullingMask = 0;
        return cam;
    }

    private void ToCamera(Camera cam, float planeDistance, float scaleFactor)
    {
        _s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _s.Canvas.worldCamera = cam;
        _s.Canvas.planeDistance = planeDistance;
        _s.Canvas.scaleFactor = scaleFactor;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // orthographic, camera x, camera y, camera turn (degrees about z), plane distance, scale factor, screen point.
    [InlineData(true, 0f, 0f, 0f, 100f, 1f, 400f, 300f)]
    [InlineData(true, 12f, -3f, 0f, 40f, 2f, 10f, 590f)]
    [InlineData(true, 5f, 5f, 30f, 250f, 1.5f, 620f, 77f)]
    [InlineData(false, 0f, 0f, 0f, 100f, 1f, 400f, 300f)]
    [InlineData(false, -20f, 8f, 0f, 40f, 2f, 10f, 590f)]
    [InlineData(false, 5f, 5f, -45f, 250f, 0.5f, 799f, 1f)]
    public void Screen_world_viewport_and_local_points_agree_through_the_UI_camera(
        bool orthographic, float cx, float cy, float turn, float distance, float scale, float sx, float sy)
    {
        var ui = UiCamera(orthographic, cx, cy, turn);
        ToCamera(ui, distance, scale);
        _s.Step();
        var canvas = (RectTransform)_s.CanvasObject.Transform;
        var screen = new Vector2(sx, sy);

        // The canvas covers the viewport in canvas units and stands at its distance, facing the camera.
        Assert.Equal(new Vector2(800 / scale, 600 / scale), canvas.rect.size);
        Near(ui.Transform.position + ui.Transform.forward * distance, canvas.position);

        // Screen -> world on the canvas -> screen, with the depth of the plane.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas, screen, ui, out var world));
        Near(new Vector3(sx, sy, distance), ui.WorldToScreenPoint(world));
        Near(new Vector3(sx / 800f, sy / 600f, distance), ui.WorldToViewportPoint(world), 0.0001f * distance);
        Near(world, ui.ScreenToWorldPoint(new Vector3(sx, sy, distance)), 0.001f * distance);
        Near(world, ui.ViewportToWorldPoint(new Vector3(sx / 800f, sy / 600f, distance)), 0.001f * distance);

        // Screen -> canvas-local: canvas units from the centre (pivot 0.5, 0.5), so pixels / scale.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, screen, ui, out var local));
        Near(new Vector3((sx - 400) / scale, (sy - 300) / scale, 0), new Vector3(local.x, local.y, 0), 0.01f);
        Near(new Vector3(sx, sy, 0), (Vector3)RectTransformUtility.WorldToScreenPoint(ui, canvas.TransformPoint(new Vector3(local.x, local.y, 0))));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(canvas, screen, ui));

        // The ray through the screen point passes through the same world point.
        var ray = ui.ScreenPointToRay(new Vector3(sx, sy, 0));
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Near(world, ray.GetPoint(along), 0.001f * distance);

        // A scene point placed on the UI: its viewport position under the scene camera, at the canvas's depth.
        var scenePoint = new Vector3(2.5f, -1.25f, 0);
        var viewport = _s.Camera.WorldToViewportPoint(scenePoint);
        var onUi = ui.ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, distance));
        var sceneScreen = _s.Camera.WorldToScreenPoint(scenePoint);
        Near(new Vector3(sceneScreen.x, sceneScreen.y, 0), (Vector3)RectTransformUtility.WorldToScreenPoint(ui, onUi));
    }

    [Fact]
    public void Without_an_active_camera_the_canvas_stays_a_screen_overlay()
    {
        var ui = UiCamera(false, 3, 4, 20);
        ToCamera(ui, 50, 1);
        ui.Enabled = false;
        _s.Step();
        var canvas = (RectTransform)_s.CanvasObject.Transform;
        Near(new Vector3(400, 300, 0), canvas.position);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, new Vector2(500, 350), null, out var local));
        Assert.Equal(new Vector2(100, 50), local);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(canvas, new Vector2(801, 350), null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_canvas_draws_its_graphics_on_the_same_pixels_as_an_overlay(bool orthographic)
    {
        using var device = new RecordingDevice();
        var ui = UiCamera(orthographic, 7, -2, 0);
        ui.clearFlags = CameraClearFlags.Depth;
        _s.Box("panel", 100, 50, 200, 80, log: false);
        _s.Canvas.scaleFactor = 1.5f;
        _s.Step();
        var overlay = Corners(device.Last);
        ToCamera(ui, 120, 1.5f);
        _s.Step();
        var placed = Corners(device.Last);
        // The first corner sits at 1.5 x (100, 50).
        Near(new Vector3(150, 75, 0), new Vector3(overlay[0].x, overlay[0].y, 0));
        Assert.Equal(overlay.Length, placed.Length);
        for (var i = 0; i < overlay.Length; i++)
        {
            Near(new Vector3(overlay[i].x, overlay[i].y, 0), new Vector3(placed[i].x, placed[i].y, 0), 0.02f);
        }
    }

    private static Vector2[] Corners(RecordingDevice.Recorded r)
    {
        // The panel is the only textured or untextured quad with UI colour: take the last command's vertices.
        var cmd = r.Commands[^1];
        return r.Vertices.Skip(cmd.firstVertex).Take(cmd.vertexCount).Select(v => v.position).ToArray();
    }

    [Theory]
    [InlineData(true, 150f, 120f, "panel")]
    [InlineData(true, 350f, 120f, "nothing")]
    [InlineData(false, 299f, 101f, "panel")]
    [InlineData(false, 301f, 101f, "nothing")]
    public void The_raycaster_hits_a_camera_canvas_through_its_camera(bool orthographic, float x, float y, string expected)
    {
        var ui = UiCamera(orthographic, -40, 25, 0);
        ToCamera(ui, 80, 1);
        _s.Box("panel", 100, 100, 200, 100);
        _s.Step();
        _s.In.MoveMouse(x, y);
        _s.In.Click(0);
        _s.Step();
        var pressed = _s.Log.Where(e => e.EndsWith(".down", StringComparison.Ordinal)).Select(e => e[..^5]).ToList();
        Assert.Equal(expected == "nothing" ? [] : new[] { expected }, pressed);
    }

    [Theory]
    // The world canvas is a 4x2 unit board turned 40 degrees about y, centred at (1, 1, 5).
    [InlineData(0f, 0f, "board")]
    [InlineData(1.4f, 0.8f, "board")]
    [InlineData(0f, 1.2f, "nothing")]
    [InlineData(2.1f, 0f, "nothing")]
    [InlineData(-1.9f, -0.9f, "board")]
    public void The_raycaster_hits_a_world_space_canvas_through_the_main_camera(float u, float v, string expected)
    {
        _s.Canvas.renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)_s.CanvasObject.Transform;
        rt.sizeDelta = new Vector2(400, 200);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.rotation = Quaternion.Euler(0, 40, 0);
        rt.position = new Vector3(1, 1, 5);
        _s.Camera.orthographic = false;
        var board = _s.Box("board", 0, 0, 400, 200);
        var brt = (RectTransform)board.Transform;
        brt.anchorMin = Vector2.zero;
        brt.anchorMax = Vector2.one;
        brt.sizeDelta = Vector2.zero;
        brt.anchoredPosition = Vector2.zero;
        _s.Step();
        // (u, v) in board units from its centre: 1 unit is 100 canvas units.
        var world = rt.TransformPoint(new Vector3(u * 100, v * 100, 0));
        var at = _s.Camera.WorldToScreenPoint(world);
        _s.In.MoveMouse(at.x, at.y);
        _s.In.Click(0);
        _s.Step();
        var pressed = _s.Log.Where(e => e.EndsWith(".down", StringComparison.Ordinal)).Select(e => e[..^5]).ToList();
        Assert.Equal(expected == "nothing" ? [] : new[] { expected }, pressed);
    }

    [Theory]
    // Canvas-local x 10.3 at scale 1.5 is 15.45 pixels right of the centre: snapped to 15, back to 10 units.
    [InlineData(false, true, 10f)]
    [InlineData(true, true, 10f)]
    [InlineData(true, false, 10.3f)]
    public void PixelAdjustPoint_snaps_to_whole_screen_pixels_only_on_pixel_perfect_canvases(bool throughCamera, bool pixelPerfect, float expectedX)
    {
        if (throughCamera)
        {
            ToCamera(UiCamera(false, 3, 1, 0), 60, 1.5f);
        }
        _s.Canvas.scaleFactor = 1.5f;
        _s.Canvas.pixelPerfect = pixelPerfect;
        _s.Step();
        var adjusted = RectTransformUtility.PixelAdjustPoint(new Vector2(10.3f, 0f), _s.CanvasObject.Transform, _s.Canvas);
        Assert.Equal(expectedX, adjusted.x, 3);
        Assert.Equal(0f, adjusted.y, 3);
    }
}

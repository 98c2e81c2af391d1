/*
 * Checks how a canvas scales with the screen, where its children land in pixels, and in which
 * order canvases are drawn. The scale formula is tested by calling the scaler directly. The other
 * tests build a hierarchy, call Step so that scaling, layout and drawing take place, and then read
 * the transforms and the frame in the recording device's Last.
 */
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class CanvasTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();

    public CanvasTests() => _t.Step();

    public void Dispose()
    {
        // Undone in the reverse order of creation: the device goes while the loop still exists.
        _device.Dispose();
        _t.Dispose();
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 720, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 2560, 720, 1f)]
    // Half way in log space: the geometric mean of the two ratios.
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 720, 1.4142135f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 640, 1440, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 2560, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 2560, 720, 2f)]
    public void Scale_with_screen_size(CanvasScaler.ScreenMatchMode mode, float match, int w, int h, float expected)
    {
        var scaler = new SceneObject("c", typeof(RectTransform)).AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // The ratios are w / 1280 and h / 720, so 2560x720 gives 2 and 1. Match 0 takes the
        // width's 2, match 1 the height's 1, and 0.5 gives sqrt(2 * 1) = 1.414. For 640x1440 it is
        // sqrt(0.5 * 2) = 1. Expand takes the smaller ratio and Shrink the larger.
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h, 96), 4);
    }

    [Fact]
    public void Canvas_follows_the_screen_size_and_children_keep_their_anchors()
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        var child = new SceneObject("corner", typeof(RectTransform));
        child.Transform.SetParent(canvasObject.Transform, false);
        var rt = (RectTransform)child.Transform;
        // Anchors and pivot all sit at the upper right, so that corner of the image coincides with
        // the canvas's corner at any size.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(100, 50);
        var image = child.AddComponent<Image>();

        // The scale factor and the canvas size are read only after a step, which lets the scaler
        // and the canvas take in the screen size.
        _t.Step();
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Vector2(800, 600), ((RectTransform)canvasObject.Transform).rect.size);
        Assert.Equal(new Vector2(800, 600), UpperRight(image));

        // The window was resized to twice the width: the scaler (matching width) doubles the scale.
        Screen.SetSize(1600, 600);
        _t.Step();
        Assert.Equal(2f, canvas.scaleFactor);
        // The canvas measures itself in its own units: 1600 / 2 = 800 by 600 / 2 = 300. The corner
        // below is in pixels and so stays at the screen's edge.
        Assert.Equal(new Vector2(800, 300), ((RectTransform)canvasObject.Transform).rect.size);
        Assert.Equal(new Vector2(1600, 600), UpperRight(image));
        // The image rebuilt into the recorded frame at its new place, 200x100 pixels.
        var v = _device.Last.Vertices;
        // The lower-left vertex: 1600 - 2 * 100 = 1400 and 600 - 2 * 50 = 500. Vertex 2 is the
        // upper-right one.
        Assert.Equal(new Vector2(1400, 500), v[0].position);
        Assert.Equal(new Vector2(1600, 600), v[2].position);
    }

    /// <summary>
    /// GetWorldCorners starts at the lower left and goes round by the upper left, so index 2 is the
    /// upper right.
    /// </summary>
    private static Vector2 UpperRight(Graphic g)
    {
        var corners = new Vector3[4];
        g.rectTransform.GetWorldCorners(corners);
        return new Vector2(corners[2].x, corners[2].y);
    }

    [Fact]
    public void Screen_space_canvases_draw_over_cameras_by_sorting_order_in_hierarchy_order()
    {
        // Present so that the frame has a camera pass ahead of the UI's.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        Graphic Add(Canvas canvas, byte marker)
        {
            var o = new SceneObject("g", typeof(RectTransform));
            o.Transform.SetParent(canvas.Transform, false);
            var g = o.AddComponent<Image>();
            // The red channel carries the marker, by which each quad is recognised in the recorded
            // frame.
            g.color = new Color32(marker, 0, 0, 255);
            return g;
        }
        // The canvas meant to be on top is created first, so drawing in creation order would give
        // 1, 2, 3 and fail.
        var top = new SceneObject("top", typeof(RectTransform)).AddComponent<Canvas>();
        top.sortingOrder = 5;
        var bottom = new SceneObject("bottom", typeof(RectTransform)).AddComponent<Canvas>();
        Add(top, 1);
        Add(top, 2);
        Add(bottom, 3);
        _t.Step();
        var r = _device.Last;
        // The camera's pass, then the screen pass with the UI.
        Assert.Equal(2, r.Passes.Length);
        // The canvas with the lower sorting order is drawn first, hence 3; within one canvas the
        // children follow in sibling order, 1 before 2.
        Assert.Equal(new[] { 3, 1, 2 }, RecordingDevice.QuadColors(r, 1).Select(c => (int)c.r));
        Assert.NotNull(cam);
    }
}

/*
 * Checks the camera's conversion between world and screen points in both projections, with pixel
 * values for an 800x600 screen. Make puts an unrotated camera at (2, 1, -10), so world x 2 and y 1
 * fall on the screen's centre, and a point's depth is its z plus 10.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public CameraTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Sets both the orthographic size and the field of view, so one helper serves either
    /// projection. The size is half the view's height: 3 units up and 3 down.
    /// </summary>
    private static Camera Make(bool orthographic)
    {
        var o = new SceneObject("cam");
        o.Transform.position = new Vector3(2, 1, -10);
        var c = o.AddComponent<Camera>();
        c.orthographic = orthographic;
        c.orthographicSize = 3;
        c.fieldOfView = 50;
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_points_round_trip(bool orthographic)
    {
        var cam = Make(orthographic);
        // The depths are 10, 13 and 30. The screen point carries the depth in z, which the way
        // back needs to find the same point.
        foreach (var p in new[] { new Vector3(2, 1, 0), new Vector3(-1.5f, 4, 3), new Vector3(5, -2, 20) })
        {
            var screen = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True((back - p).magnitude < 1e-3f, $"{p} -> {screen} -> {back}");
        }
    }

    [Fact]
    public void Orthographic_view_maps_its_half_height_to_the_viewport()
    {
        var cam = Make(true);
        // 800x600: the camera's centre is the screen's centre; 3 units up is the top edge.
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(2, 1, 0)));
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(2, 4, 0)).y, 3);
        // The right half of the screen: it starts at 0.5 * 800 = 400 and is 400 wide, so the
        // camera's centre moves to 400 + 200 = 600.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.pixelRect);
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(2, 1, 0)).x, 3);
    }

    [Fact]
    public void Perspective_shrinks_with_distance()
    {
        var cam = Make(false);
        // Subtracting 400 leaves the offset from the centre. Both points are 1 unit to the side,
        // at depths 10 and 20, so the nearer offset is twice the farther one.
        var near = cam.WorldToScreenPoint(new Vector3(3, 1, 0)).x - 400;
        var far = cam.WorldToScreenPoint(new Vector3(3, 1, 10)).x - 400;
        Assert.Equal(2f, near / far, 3);
    }
}

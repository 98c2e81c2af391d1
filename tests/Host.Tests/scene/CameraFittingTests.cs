/*
 * Tests two camera components on a portrait screen of 1080 by 1920. CameraResizeWithSprite centres
 * and sizes a camera so that a background sprite's width or height fills the view; Background and
 * Fit build that pair, and activating the camera object runs the first fit. CameraCustomSize
 * instead replaces the projection while it is enabled, which shows once the loop has stepped.
 */
namespace Host.Tests.MapScenes;

/// <summary>Cameras fitted to a background sprite, and a fixed viewport projection.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class CameraFittingTests : IDisposable
{
    /// <summary>
    /// The expected numbers depend on this shape, width over height being 0.5625.
    /// </summary>
    private readonly HeadlessLoop _loop = HeadlessLoop.Running(1080, 1920);

    public void Dispose() => _loop.Dispose();

    private static SpriteRenderer Background(float width, float height, float z = 0)
    {
        var o = new SceneObject("bg");
        // Off centre on both axes, so a test can see which axis the camera was moved along.
        o.Transform.position = new Vector3(3, 4, z);
        var r = o.AddComponent<SpriteRenderer>();
        // At 10 pixels per unit the sprite gets the asked size in units: a width of 20 makes a
        // texture 200 pixels wide.
        r.sprite = Sprite.Create(new Texture2D((int)(width * 10), (int)(height * 10)), 10f);
        return r;
    }

    private static CameraResizeWithSprite Fit(SpriteRenderer bg, bool orthographic, ResizeType type, float cameraZ = -10)
    {
        var o = new SceneObject("cam");
        // The object stays inactive until the sprite and type are set, since the fit on activation
        // needs both.
        o.SetActive(false);
        o.Transform.position = new Vector3(0, 0, cameraZ);
        o.AddComponent<Camera>().orthographic = orthographic;
        var fit = o.AddComponent<CameraResizeWithSprite>();
        fit.bgSprite = bg;
        fit.resizeType = type;
        o.SetActive(true);
        return fit;
    }

    [Fact]
    public void An_orthographic_camera_matching_a_20_unit_width_on_1080x1920_gets_size_17_78_and_centres_on_x()
    {
        var fit = Fit(Background(20, 5), true, ResizeType.MatchWidth);
        // Half the width is 10 units, and 10 / 0.5625 = 17.78 is the half-height that shows it.
        Assert.Equal(17.78f, fit.targetCamera!.orthographicSize, 2);
        // Matching the width moves only x. The sprite's y of 4 is ignored, and z is kept.
        Assert.Equal(new Vector3(3, 0, -10), fit.Transform.position);
    }

    [Fact]
    public void A_perspective_camera_10_units_from_a_10_unit_high_sprite_gets_53_13_degrees()
    {
        var fit = Fit(Background(4, 10), false, ResizeType.MatchHeight);
        // Half the height is 5 at a distance of 10, so the angle is 2 * atan(0.5) = 53.13 degrees.
        Assert.Equal(53.13f, fit.targetCamera!.fieldOfView, 2);
        Assert.Equal(new Vector3(0, 4, -10), fit.Transform.position);
    }

    [Fact]
    public void Matching_the_width_in_perspective_gives_the_vertical_angle_for_the_screen_shape()
    {
        var fit = Fit(Background(10, 4), false, ResizeType.MatchWidth);
        var cam = fit.targetCamera!;
        // Half the width at 10 units is 5: the horizontal half-angle's tangent is 0.5, the vertical one 0.5 * 1920/1080.
        Assert.Equal(2f * MathF.Atan(0.5f * 1920f / 1080f) * 57.29578f, cam.fieldOfView, 2);
    }

    [Fact]
    public void An_unknown_resize_type_warns_and_leaves_the_camera()
    {
        using var console = new ConsoleCapture();
        var fit = Fit(Background(20, 5), true, (ResizeType)7);
        Assert.Equal(Vector3.zero.x, fit.Transform.position.x);
        Assert.Equal(5f, fit.targetCamera!.orthographicSize);
        // One orthographic fit gives both texts: the position step warns with the perspective
        // text, the size step with its own.
        Assert.Single(console.With("CameraResizeWithSprite.ResizePerspectiveCamera: unknown resize type."));
        Assert.Single(console.With("CameraResizeWithSprite.ResizeOrthographicCamera: unknown resize type."));
        // A perspective camera: the position step and the field of view each warn with the perspective text.
        Fit(Background(20, 5), false, (ResizeType)7);
        // One warning from the first camera and two from this one, as the capture spans both fits.
        Assert.Equal(3, console.With("CameraResizeWithSprite.ResizePerspectiveCamera: unknown resize type.").Count);
    }

    [Fact]
    public void A_perspective_camera_in_the_sprite_plane_waits_and_fits_once_it_moves_away()
    {
        var fit = Fit(Background(4, 10), false, ResizeType.MatchHeight, cameraZ: 0);
        // At distance 0 no angle can fit the sprite, so the field of view keeps its 60 degrees and
        // Resize returns false.
        Assert.Equal(60f, fit.targetCamera!.fieldOfView);
        Assert.False(fit.Resize());
        fit.Transform.position = new Vector3(0, 0, -10);
        Assert.True(fit.Resize());
        Assert.Equal(53.13f, fit.targetCamera.fieldOfView, 2);
    }

    [Fact]
    public void A_custom_size_replaces_the_projection_before_culling_and_disabling_restores_the_camera_s_own()
    {
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        var custom = o.AddComponent<CameraCustomSize>();
        custom.size = new Vector2(8, 4);
        // Taken before the first step, while the camera is orthographic; the camera must be
        // orthographic again before the last comparison.
        var own = cam.projectionMatrix;
        _loop.Step();
        Assert.True(cam.HasCustomProjection);
        Assert.Equal(Matrix4x4.Ortho(-4, 4, -2, 2, cam.nearClipPlane, cam.farClipPlane), cam.projectionMatrix);
        cam.orthographic = false;
        _loop.Step();
        // The aspect is 8 / 4 = 2 from the custom size, not the screen's 0.5625.
        Assert.Equal(Matrix4x4.Perspective(cam.fieldOfView, 2f, cam.nearClipPlane, cam.farClipPlane), cam.projectionMatrix);
        custom.Enabled = false;
        // Disabling takes effect at once, with no further step of the loop.
        Assert.False(cam.HasCustomProjection);
        cam.orthographic = true;
        Assert.Equal(own, cam.projectionMatrix);
    }
}

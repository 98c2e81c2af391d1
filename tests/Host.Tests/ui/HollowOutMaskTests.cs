/*
 * Checks HollowOutMask from target to pointer. Init, or SetTargetRect for a rectangle given by
 * hand, fixes the focus rectangle, whose fields can be read at once; the mesh with its hole and
 * frame follows on the next step of the map scene. Pointer tests click through GuideScene and
 * compare its three counters: inside the hole, outside it, and the button below. xUnit builds a
 * new instance for each test case, so counters and mask start fresh.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The guide's dimming overlay: where the hole goes, its geometry, and who gets the pointer.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class HollowOutMaskTests : IDisposable
{
    private readonly GuideScene _g = new();

    public void Dispose() => _g.Dispose();

    private HollowOutMask Mask => _g.Mask;

    /// <summary>
    /// Targets the UI button and passes no camera. A null sprite is replaced by the standard frame,
    /// so tests that need a mask without a sprite call Init themselves.
    /// </summary>
    private void InitOnButton(bool show = true, Sprite? sprite = null, bool circle = false) =>
        Mask.Init(_g.Button.SceneObject, null, null, false, show, sprite ?? GuideScene.Frame(), circle);

    /// <summary>
    /// Reads the built mesh, so step the scene first. Indices 0-3 are the overlay's corners, 4-7
    /// the hole's and 8-11 the frame's inner corners, each group clockwise from the upper left;
    /// 12-19 are the points where the frame's inner lines meet the hole's edge.
    /// </summary>
    private Vector3 V(int i) => Mask.mesh.Vertices[i].position;

    [Fact]
    public void A_100_by_40_UI_target_gives_a_150_by_90_hole()
    {
        InitOnButton();
        _g.Map.Step();
        Assert.Equal(new Vector3(-50, -20, 0), Mask.focusTargetMin);
        Assert.Equal(new Vector3(50, 20, 0), Mask.focusTargetMax);
        Assert.Equal(20, Mask.mesh.Vertices.Count);
        // The focus rectangle holds the bare target; the hole adds a margin of 25 on each side:
        // 100 + 50 = 150 wide and 40 + 50 = 90 high.
        Assert.Equal(150f, V(5).x - V(4).x, 3);
        Assert.Equal(90f, V(4).y - V(7).y, 3);
    }

    [Fact]
    public void The_twenty_vertices_of_one_configuration()
    {
        // The sprite's 8-pixel border on 32 pixels gives the inner u and v of 0.25 and 0.75,
        // although the frame is drawn only 2 units wide.
        InitOnButton();
        _g.Map.Step();
        // Overlay 800 x 600 around its centre; hole -75..75 x -45..45; frame 2 on each side.
        var expected = new (float x, float y, float u, float v)[]
        {
            (-400, 300, -1, 2), (400, 300, 2, 2), (400, -300, 2, -1), (-400, -300, -1, -1),
            (-75, 45, 0, 1), (75, 45, 1, 1), (75, -45, 1, 0), (-75, -45, 0, 0),
            (-73, 43, 0.25f, 0.75f), (73, 43, 0.75f, 0.75f), (73, -43, 0.75f, 0.25f), (-73, -43, 0.25f, 0.25f),
            (-73, 45, 0.25f, 1), (73, 45, 0.75f, 1), (75, 43, 1, 0.75f), (75, -43, 1, 0.25f),
            (73, -45, 0.75f, 0), (-73, -45, 0.25f, 0), (-75, -43, 0, 0.25f), (-75, 43, 0, 0.75f),
        };
        var verts = Mask.mesh.Vertices;
        Assert.Equal(expected.Length, verts.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var (x, y, u, v) = expected[i];
            Assert.True(Math.Abs(verts[i].position.x - x) < 1e-3 && Math.Abs(verts[i].position.y - y) < 1e-3
                && Math.Abs(verts[i].uv0.x - u) < 1e-4 && Math.Abs(verts[i].uv0.y - v) < 1e-4,
                $"vertex {i}: {verts[i].position} uv {verts[i].uv0}, expected ({x}, {y}) uv ({u}, {v})");
            Assert.Equal((Color32)Mask.color, verts[i].color);
        }
        var idx = Mask.mesh.Indices;
        Assert.Equal(26 * 3, idx.Count);
        Assert.Equal(new[] { 4, 0, 1 }, idx.Take(3));
        // Skipping 75 indices leaves the last of 26 triangles, at the hole's lower-right corner:
        // the corner itself and its two neighbours on the edge.
        Assert.Equal(new[] { 6, 15, 16 }, idx.Skip(75));
    }

    [Theory]
    // Hole width (no margin) -> left and right frame widths: below 4 the two sides shrink until they meet.
    [InlineData(10f, 2f)]
    [InlineData(4f, 2f)]
    [InlineData(3f, 1.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_frame_shrinks_in_proportion_below_twice_its_width(float holeWidth, float side)
    {
        InitOnButton();
        // Without the horizontal margin the hole is exactly as wide as the rectangle set below.
        // The vertical margin stays, so the height is 40 + 50 = 90.
        Mask.frameAugmenterX = 0;
        Mask.SetTargetRect(new Vector3(-holeWidth / 2, -20, 0), new Vector3(holeWidth / 2, 20, 0));
        _g.Map.Step();
        // Two sides of 2 need a width of 4. At width 3 each is scaled by 3 / 4 to 1.5, and at 0
        // both vanish.
        Assert.Equal(side, V(8).x - V(4).x, 4);
        Assert.Equal(side, V(5).x - V(9).x, 4);
        // The vertical sides keep their width: the hole is 90 high.
        Assert.Equal(2f, V(4).y - V(8).y, 4);
    }

    [Fact]
    public void An_invisible_overlay_lets_clicks_through_yet_raises_its_events()
    {
        InitOnButton(show: false);
        // Init sets the alpha itself: the scene gave the mask 0.6, and it is 0 here and 1 for a
        // visible overlay.
        Assert.Equal(0f, Mask.color.a);
        _g.Click(400, 300);
        Assert.Equal(1, _g.ButtonClicks);
        // A lower bound, because each pointer test raises the event and one click may cause
        // several.
        Assert.True(_g.Inside >= 1);
        Assert.Equal(0, _g.Outside);
        _g.Click(100, 100);
        Assert.True(_g.Outside >= 1);
    }

    [Fact]
    public void A_click_inside_a_visible_overlay_raises_clickEvent_and_reaches_no_button()
    {
        InitOnButton(show: true);
        Assert.Equal(1f, Mask.color.a);
        _g.Click(400, 300);
        Assert.True(_g.Inside >= 1);
        Assert.Equal(0, _g.Outside);
        Assert.Equal(0, _g.ButtonClicks);
        _g.Click(700, 500);
        Assert.True(_g.Outside >= 1);
        Assert.Equal(0, _g.ButtonClicks);
    }

    [Fact]
    public void One_held_touch_raises_the_event_on_every_test()
    {
        InitOnButton();
        // The finger is never lifted, so all three frames that follow see it down.
        _g.Map.In.TouchDown(0, 400, 300);
        _g.Map.Step(3);
        // Kept as designed: the event system asks every frame while the finger is down, and each answer raises.
        Assert.True(_g.Inside >= 3, $"{_g.Inside} events");
    }

    [Fact]
    public void A_second_RefreshView_changes_nothing_until_UpdateFocusTarget()
    {
        InitOnButton();
        _g.Map.Step();
        var min = Mask.focusTargetMin;
        ((RectTransform)_g.Button.Transform).anchoredPosition = new Vector2(100, 0);
        // The button has moved, but RefreshView neither measures it again nor marks the mesh for
        // rebuilding.
        Mask.RefreshView();
        Assert.Equal(min, Mask.focusTargetMin);
        Assert.False(Mask.IsVerticesDirty);
        Mask.UpdateFocusTarget();
        // The minimum is relative to the overlay's centre, -50 + 100 = 50, while focusTargetPos
        // below is in screen pixels, 400 + 100 = 500.
        Assert.Equal(new Vector3(50, -20, 0), Mask.focusTargetMin);
        Assert.Equal(new Vector3(500, 300, 0), Mask.focusTargetPos);
        Assert.True(Mask.IsVerticesDirty);
    }

    [Fact]
    public void A_circle_hole_takes_the_auxiliary_rectangle_centred_on_the_target()
    {
        InitOnButton(circle: true);
        // The size comes from the scene's 200 x 200 Circle and not from the 100 x 40 button, so
        // the hole reaches 100 each way from the button's centre.
        Assert.Equal(new Vector3(-100, -100, 0), Mask.focusTargetMin);
        Assert.Equal(new Vector3(100, 100, 0), Mask.focusTargetMax);
    }

    [Fact]
    public void A_map_target_gets_its_hole_and_its_click_rectangle_from_its_bounds()
    {
        var house = new SceneObject("house");
        house.Transform.position = new Vector3(2, 1, 0);
        house.AddComponent<Engine.BoxCollider2D>().size = new Vector2(2, 2);
        // A map object lives in world units, so Init gets the map camera to convert its bounds to
        // the screen.
        Mask.Init(house, null, _g.Map.Camera, false, true, GuideScene.Frame(), false);
        // (1..3, 0..2) world units -> screen (460..580, 300..420) -> overlay (60..180, 0..120).
        Assert.Equal(new Vector3(460, 300, 0), Round(Mask.focusTargetScreenMin));
        Assert.Equal(new Vector3(580, 420, 0), Round(Mask.focusTargetScreenMax));
        Assert.Equal(new Vector3(60, 0, 0), Round(Mask.focusTargetMin));
        Assert.Equal(new Vector3(180, 120, 0), Round(Mask.focusTargetMax));
        Assert.Equal(new Vector3(520, 360, 0), Round(Mask.GetFocusTargetScreenPos()));
        _g.Click(520, 360);
        Assert.True(_g.Inside >= 1);
        // The screen centre is over the button but 60 pixels left of the target's edge at 460, so
        // it counts as outside.
        _g.Click(400, 300);
        Assert.True(_g.Outside >= 1);
    }

    [Fact]
    public void A_circle_hole_on_a_map_target_is_centred_on_its_bounds()
    {
        var house = new SceneObject("house");
        house.Transform.position = new Vector3(2, 1, 0);
        house.AddComponent<Engine.BoxCollider2D>().size = new Vector2(2, 2);
        Mask.Init(house, null, _g.Map.Camera, false, true, GuideScene.Frame(), true);
        // The bounds' centre (2, 1) lies at (120, 60) on the overlay, and the circle's half size
        // of 100 gives 20..220 and -40..160.
        Assert.Equal(new Vector3(20, -40, 0), Round(Mask.focusTargetMin));
        Assert.Equal(new Vector3(220, 160, 0), Round(Mask.focusTargetMax));
    }

    [Fact]
    public void A_map_target_without_bounds_gets_a_six_unit_box_and_a_warning()
    {
        using var console = new ConsoleCapture();
        var marker = new SceneObject("marker");
        Mask.Init(marker, null, _g.Map.Camera, false, true, GuideScene.Frame(), false);
        Assert.Single(console.With("Can not get any bounds from target,the target is marker"));
        // Six units at 60 pixels each are 360, or 180 on either side of the marker, which sits at
        // the world origin and so at the screen centre.
        Assert.Equal(new Vector3(-180, -180, 0), Round(Mask.focusTargetMin));
        Assert.Equal(new Vector3(180, 180, 0), Round(Mask.focusTargetMax));
    }

    [Fact]
    public void Without_a_target_the_overlay_is_whole_and_swallows_with_a_warning()
    {
        using var console = new ConsoleCapture();
        Mask.Init(null, null, null, false, true, null, false);
        Assert.Single(console.With("HollowOutMask init error,the target is null"));
        _g.Map.Step();
        // Only the overlay's four corners remain, with no hole or frame.
        Assert.Equal(4, Mask.mesh.Vertices.Count);
        _g.Click(400, 300);
        Assert.NotEmpty(console.With("focusTarget is null"));
        Assert.Equal(0, _g.ButtonClicks);
    }

    [Fact]
    public void Without_a_frame_sprite_the_hole_has_no_frame_and_one_warning()
    {
        using var console = new ConsoleCapture();
        Mask.Init(_g.Button.SceneObject, null, null, false, true, null, false);
        _g.Map.Step();
        // A new rectangle forces a second build, which shows that the warning is not repeated with
        // each build.
        Mask.SetTargetRect(new Vector3(-10, -10, 0), new Vector3(10, 10, 0));
        _g.Map.Step();
        Assert.Single(console.With("has no frame sprite"));
        // Inner and outer frame corners coincide, so the frame has no width, and the coordinates
        // below equal those of the hole's own corners.
        Assert.Equal(V(4), V(8));
        Assert.Equal(V(6), V(10));
        Assert.Equal(new Vector4(0, 1, 0, 0), Mask.mesh.Vertices[8].uv0);
        Assert.Equal(new Vector4(1, 0, 0, 0), Mask.mesh.Vertices[10].uv0);
        Assert.Same(Texture2D.whiteTexture, Mask.mainTexture);
    }

    [Theory]
    // Zero border, no margin and a hole turned inside out; a border of NaN; a sprite border wider than the sprite.
    [InlineData(0f, 10f, -10f, false)]
    [InlineData(float.NaN, -10f, 10f, false)]
    [InlineData(2f, 0f, 0.0001f, true)]
    public void Bad_numbers_build_finite_geometry_without_errors(float border, float min, float max, bool hugeSpriteBorder)
    {
        using var console = new ConsoleCapture();
        var sprite = hugeSpriteBorder
            ? Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(40, 40, 40, 40))
            : GuideScene.Frame();
        InitOnButton(sprite: sprite);
        Mask.spriteBorder = border;
        // Switches to the sprite's own border in the last case only, where 40 pixels on a 16-pixel
        // sprite would give a ratio of 2.5.
        Mask.useSpirteBorder = hugeSpriteBorder;
        Mask.frameAugmenterX = Mask.frameAugmenterY = 0;
        Mask.SetTargetRect(new Vector3(min, min, 0), new Vector3(max, max, 0));
        _g.Map.Step();
        Assert.Equal(20, Mask.mesh.Vertices.Count);
        Assert.All(Mask.mesh.Vertices, v => Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y)
            && float.IsFinite(v.uv0.x) && float.IsFinite(v.uv0.y), v.position + " " + v.uv0));
        // The range -1..2 is what the overlay's outer corners reach in a regular configuration, so
        // bad borders may not push u past it.
        Assert.All(Mask.mesh.Vertices, v => Assert.InRange(v.uv0.x, -1f, 2f));
        Assert.DoesNotContain(console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_hole_that_is_not_a_number_draws_the_whole_overlay_with_a_warning()
    {
        using var console = new ConsoleCapture();
        InitOnButton();
        // One NaN coordinate is enough to drop the hole, leaving the four overlay corners.
        Mask.SetTargetRect(new Vector3(float.NaN, 0, 0), new Vector3(10, 10, 0));
        _g.Map.Step();
        Assert.Equal(4, Mask.mesh.Vertices.Count);
        Assert.Single(console.With("is not a number"));
    }

    [Fact]
    public void The_frame_texture_goes_to_a_private_material_and_is_sampled()
    {
        // Read before Init: the mask has no material of its own yet, as the last assertion
        // confirms.
        var shared = Mask.material;
        var sprite = GuideScene.Frame();
        InitOnButton(sprite: sprite);
        Assert.NotNull(Mask.material);
        // The texture is written into the material, so using the default one would change it for
        // other graphics that share it.
        Assert.NotSame(Graphic.defaultGraphicMaterial, Mask.material);
        Assert.Same(sprite.texture, Mask.material!.GetTexture("_MainTex"));
        Assert.Same(sprite.texture, Mask.mainTexture);
        Assert.Null(shared);
    }

    [Fact]
    public void Relative_bounds_of_a_plain_transform_are_empty_at_the_origin()
    {
        var plain = new SceneObject("plain");
        plain.Transform.position = new Vector3(5, 5, 0);
        var b = HollowOutMask.CalculateRelativeRectTransformBounds(Mask.Transform, plain.Transform);
        // The object stands at (5, 5), yet without a RectTransform its position adds nothing to
        // the bounds.
        Assert.Equal(Vector3.zero, b.min);
        Assert.Equal(Vector3.zero, b.max);
    }

    /// <summary>
    /// Two decimals remove the float noise of converting world to screen to overlay, so exact
    /// comparison works.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2), MathF.Round(v.z, 2));
}

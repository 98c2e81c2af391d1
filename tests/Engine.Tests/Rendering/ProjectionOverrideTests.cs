/*
 * Checks projections replaced from a before-cull handler, slanted quads in perspective and the
 * sorting of nested canvases. Each test builds its scene, steps one frame so the handlers and the
 * recording device run, and compares recorded vertices or colours with values worked out from the
 * camera. The loop is 800 by 400, so a camera of orthographic size 5 shows 10 units either side of
 * centre across and 5 up and down, at 40 pixels per unit.
 */
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class Squash : Behaviour, IPreCullHandler
{
    public int Calls;

    /// <summary>
    /// Needs a Camera on the same object. The replacement is set again on every call, so while this
    /// component is enabled a reset lasts only until the next pass.
    /// </summary>
    public void OnPreCull()
    {
        Calls++;
        var cam = GetComponent<Camera>()!;
        // Twice as many units each way as the camera's own projection shows.
        cam.projectionMatrix = Matrix4x4.Ortho(-20, 20, -10, 10, cam.nearClipPlane, cam.farClipPlane);
    }
}

/// <summary>Replaced projections, before-cull handlers, perspective quads and nested canvas sorting.</summary>
public sealed class ProjectionOverrideTests : IDisposable
{
    private readonly HeadlessLoop _t = new(800, 400);
    private readonly RecordingDevice _device = new();
    private readonly Texture2D _texture = new(8, 8);

    public ProjectionOverrideTests() => _t.Step();

    public void Dispose()
    {
        _device.Dispose();
        _t.Dispose();
    }

    private Camera MakeCamera()
    {
        var o = new SceneObject("cam");
        o.Transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.orthographicSize = 5;
        return c;
    }

    [Fact]
    public void A_before_cull_handler_replaces_the_projection_for_that_pass_and_reset_restores_the_derived_one()
    {
        var cam = MakeCamera();
        var squash = cam.SceneObject.AddComponent<Squash>();
        var point = new Vector3(5, 0, 0);
        Assert.Equal(600f, cam.WorldToScreenPoint(point).x, 2);   // 10 units across the 800-pixel width's right half
        _t.Step();
        Assert.Equal(1, squash.Calls);
        Assert.True(cam.HasCustomProjection);
        // The replaced projection shows 20 units in each 400-pixel half, so x = 5 lands 100 pixels
        // right of the centre instead of 200.
        Assert.Equal(500f, cam.WorldToScreenPoint(point).x, 2);
        // The inverse must use the replaced projection too: 100 pixels off centre on each axis is
        // 5 units. The 10 is the distance from the camera at z = -10 to the plane z = 0.
        var back = cam.ScreenToWorldPoint(new Vector3(500, 300, 10));
        Assert.Equal(5f, back.x, 3);
        Assert.Equal(5f, back.y, 3);
        squash.Enabled = false;
        cam.ResetProjectionMatrix();
        Assert.False(cam.HasCustomProjection);
        Assert.Equal(cam.DerivedProjection, cam.projectionMatrix);
    }

    [Fact]
    public void A_quad_seen_at_a_slant_in_perspective_is_cut_so_its_middle_lands_where_the_projection_puts_it()
    {
        var cam = MakeCamera();
        cam.orthographic = false;
        cam.fieldOfView = 60f;
        var floor = new SceneObject("floor");
        floor.Transform.position = new Vector3(0, -2, 0);
        floor.Transform.rotation = Quaternion.Euler(75, 0, 0);
        var r = floor.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(_texture, 1f);
        _t.Step();
        var rec = _device.Last;
        // An uncut quad has four vertices. Interpolating texture coordinates linearly across its
        // two screen triangles would ignore perspective, so the quad is divided into more pieces.
        Assert.True(rec.Vertices.Length > 4);
        // The vertex with texture coordinate (0.5, 0.5) sits at the projected centre of the quad.
        var centre = rec.Vertices.First(v => MathF.Abs(v.uv.x - 0.5f) < 1e-4f && MathF.Abs(v.uv.y - 0.5f) < 1e-4f);
        var expected = cam.WorldToScreenPoint(floor.Transform.position);
        Assert.Equal(expected.x, centre.position.x, 1);
        Assert.Equal(expected.y, centre.position.y, 1);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_in_its_order_among_the_root_graphics()
    {
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        // The red value serves as the image's identity in the recorded colours.
        Image Add(Transform parent, byte red)
        {
            var o = new SceneObject("img", typeof(RectTransform));
            o.Transform.SetParent(parent, false);
            var img = o.AddComponent<Image>();
            img.color = new Color32(red, 0, 0, 255);
            return img;
        }
        var popup = new SceneObject("Popup", typeof(RectTransform));
        popup.Transform.SetParent(root.Transform, false);
        var nested = popup.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        // The popup comes first in the hierarchy, so without an override it would draw first.
        // Sorting order 5 has to move it behind the root's image in the sequence.
        Add(popup.Transform, 1);
        Add(root.Transform, 2);
        _t.Step();
        // The overlay UI is read from the last pass of the frame.
        var reds = RecordingDevice.QuadColors(_device.Last, _device.Last.Passes.Length - 1).Select(c => (int)c.r).ToArray();
        Assert.Equal(new[] { 2, 1 }, reds);
        // Turning the override off returns the popup to its hierarchy position, giving 1 before 2.
        nested.overrideSorting = false;
        _t.Step();
        reds = RecordingDevice.QuadColors(_device.Last, _device.Last.Passes.Length - 1).Select(c => (int)c.r).ToArray();
        Assert.Equal(new[] { 1, 2 }, reds);
    }
}

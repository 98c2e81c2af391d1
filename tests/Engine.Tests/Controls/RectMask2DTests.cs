/*
 * Clipping is checked from two sides: the clip stored on recorded draw commands, and the clicks
 * that reach boxes in the event log. The constructor builds one masked image; each test adds boxes
 * or a canvas, then steps a frame before reading, because the device and the raycasts reflect
 * stepped frames. CommandAt ties the two coordinate systems together by finding a draw command
 * from a box corner in screen pixels.
 */
using Engine.Tests.Events;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>A rectangular clip mask at (100, 100, 100, 100): what it draws and what the pointer can hit under it.</summary>
public sealed class RectMask2DTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly RecordingDevice _device = new();
    private readonly Image _mask;

    public RectMask2DTests()
    {
        _mask = _s.Box("mask", 100, 100, 100, 100);
        _mask.SceneObject.AddComponent<RectMask2D>();
        _s.Step();
    }

    public void Dispose()
    {
        _device.Dispose();
        _s.Dispose();
    }

    /// <summary>The command that drew a vertex at screen point (x, y), or null when nothing did.</summary>
    private DrawCommand? CommandAt(float x, float y)
    {
        // The first command with a matching vertex wins, so callers pass a corner that no earlier
        // command shares. Points inside a box or along its edge find nothing.
        var r = _device.Last;
        foreach (var cmd in r.Commands)
        {
            for (var v = cmd.firstVertex; v < cmd.firstVertex + cmd.vertexCount; v++)
            {
                if (r.Vertices[v].position == new Vector2(x, y))
                {
                    return cmd;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The child covers x 150..400 and y 110..360, the mask 100..200 both ways. So x 199 and 201
    /// fall on either side of the mask's right edge while staying inside the child, and (120, 120)
    /// lies left of the child.
    /// </summary>
    [Theory]
    // A point inside both the child and the mask hits the child; inside the child only, nothing under the mask.
    [InlineData(175, 175, "child")]
    [InlineData(300, 300, "")]
    [InlineData(199, 120, "child")]
    [InlineData(201, 120, "")]
    [InlineData(120, 120, "mask")]
    public void Raycasts_outside_the_mask_miss_its_children(float x, float y, string hit)
    {
        _s.Box("child", 150, 110, 250, 250, _mask.SceneObject);
        _s.Step();
        _s.Run($"m {x} {y} c f");
        var clicked = _s.Log.Where(e => e.EndsWith(".click1", StringComparison.Ordinal)).Select(e => e.Split('.')[0]);
        // Joining the names also catches a click that reached more than one box; an empty string
        // means none was clicked.
        Assert.Equal(hit, string.Concat(clicked));
    }

    [Fact]
    public void Children_are_drawn_with_the_mask_as_clip_and_the_mask_itself_unclipped()
    {
        _s.Box("child", 150, 150, 200, 200, _mask.SceneObject);
        _s.Step();
        // The clip is the mask's full rectangle, not its overlap with the child: a plain child
        // adds nothing to it.
        Assert.Equal(new RectInt(100, 100, 100, 100), CommandAt(150, 150)!.Value.clip);
        Assert.Null(CommandAt(100, 100)!.Value.clip);
    }

    [Fact]
    public void A_child_wholly_outside_the_mask_is_not_drawn_and_nested_masks_clip_to_their_overlap()
    {
        _s.Box("away", 300, 300, 50, 50, _mask.SceneObject);
        var inner = _s.Box("inner", 150, 150, 200, 200, _mask.SceneObject);
        inner.SceneObject.AddComponent<RectMask2D>();
        // The box helper places a grandchild from its parent's anchored position (50, 50): on screen at (160, 160).
        _s.Box("deep", 60, 60, 20, 20, inner.SceneObject);
        _s.Step();
        // The box spans 300..350, clear of the mask, and must leave no vertices at all, not just a
        // clipped command.
        Assert.Null(CommandAt(300, 300));
        // Inner 150..350 and outer 100..200 overlap in 150..200, hence 50 by 50. The inner box's
        // own image, checked next, obeys only the outer mask.
        Assert.Equal(new RectInt(150, 150, 50, 50), CommandAt(160, 160)!.Value.clip);
        Assert.Equal(new RectInt(100, 100, 100, 100), CommandAt(150, 150)!.Value.clip);
    }

    [Fact]
    public void A_disabled_mask_clips_nothing()
    {
        _s.Box("child", 150, 150, 200, 200, _mask.SceneObject);
        _mask.SceneObject.GetComponent<RectMask2D>()!.Enabled = false;
        _s.Step();
        Assert.Null(CommandAt(150, 150)!.Value.clip);
        // The point is inside the child (150..350) but outside the mask's rectangle, so a click
        // proves that raycasts ignore the disabled mask too.
        _s.Run("m 300 300 c f");
        Assert.Contains("child.click1", _s.Log);
    }

    [Fact]
    public void On_a_world_space_canvas_the_clip_is_the_masks_rectangle_through_the_camera()
    {
        var world = new SceneObject("world canvas", typeof(RectTransform));
        world.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)world.Transform;
        rt.sizeDelta = new Vector2(2, 2);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.position = Vector3.zero;
        world.AddComponent<Image>().color = new Color(0f, 0f, 1f, 1f);
        world.AddComponent<RectMask2D>();
        // Three units wide against a two unit mask, the child would reach past the clip on both
        // sides.
        var child = new SceneObject("child", typeof(RectTransform));
        child.Transform.SetParent(world.Transform, false);
        ((RectTransform)child.Transform).sizeDelta = new Vector2(3, 1);
        var image = child.AddComponent<Image>();
        image.color = new Color(1f, 0f, 0f, 1f);
        _s.Step();
        // 60 pixels per unit around the screen's centre (400, 300): the 2x2 mask covers 340..460 by 240..360.
        var r = _device.Last;
        // Full red without blue picks the child's commands and leaves out the canvas's own blue
        // image, which is not clipped by its own mask.
        var clips = r.Commands.Where(c => r.Vertices[c.firstVertex].color.r == 255 && r.Vertices[c.firstVertex].color.b == 0).Select(c => c.clip).ToList();
        Assert.Equal(new RectInt?[] { new RectInt(340, 240, 120, 120) }, clips);
    }
}

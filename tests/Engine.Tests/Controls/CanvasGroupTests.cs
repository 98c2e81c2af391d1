/*
 * Checks the three effects of a CanvasGroup on what lies under it. The constructor puts a group on
 * a 300 by 300 panel at (100, 100), and each test adds boxes or controls, changes the group and
 * steps the scene. Alpha is read from the vertices in the device's last recording, the other two
 * settings from events, control states and pointer queries.
 */
using Engine.Tests.Events;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Canvas groups: alpha in the recorded colours, interactable and blocks-raycasts through the event system.</summary>
public sealed class CanvasGroupTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly RecordingDevice _device = new();
    private readonly Image _panel;
    private readonly CanvasGroup _group;

    public CanvasGroupTests()
    {
        _panel = _s.Box("panel", 100, 100, 300, 300);
        _group = _panel.SceneObject.AddComponent<CanvasGroup>();
        _s.Step();
    }

    public void Dispose()
    {
        _device.Dispose();
        _s.Dispose();
    }

    /// <summary>The colour of the first recorded vertex at screen point (x, y).</summary>
    private Color32 RecordedAt(float x, float y)
    {
        // Finds a graphic by the position of its corner, so boxes under test need different
        // corners: the panel has (100, 100), the child (150, 150). Throws when nothing matches,
        // which also makes the alpha 0 case require that vertices are still recorded.
        var r = _device.Last;
        foreach (var v in r.Vertices)
        {
            if (v.position == new Vector2(x, y))
            {
                return v.color;
            }
        }
        throw new InvalidOperationException($"nothing was drawn with a corner at ({x}, {y})");
    }

    [Theory]
    [InlineData(1f, 1f, 255)]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 64)]
    [InlineData(0f, 1f, 0)]
    public void Alpha_multiplies_the_drawn_colour_of_every_graphic_under_the_groups(float outer, float inner, int expected)
    {
        var child = _s.Box("child", 150, 150, 50, 50, _panel.SceneObject);
        child.SceneObject.AddComponent<CanvasGroup>().alpha = inner;
        child.color = new Color(1f, 0.5f, 0f, 1f);
        _group.alpha = outer;
        _s.Step();
        var c = RecordedAt(150, 150);
        Assert.Equal(expected, c.a);
        // Only alpha is scaled by the groups, red, green and blue stay. For 0.5 and 0.5 the alpha
        // is 255 * 0.25 = 63.75, stored as 64.
        Assert.Equal(new Color32(255, 128, 0, (byte)expected), c);
        // The group sits on the panel itself: its own graphic fades by the outer alpha only.
        Assert.Equal((int)MathF.Round(255 * outer), RecordedAt(100, 100).a);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_controls_under_it()
    {
        var button = _s.Control<Button>("btn", 150, 150, 100, 50, _panel.SceneObject);
        // These colours have no fade time, so the tint can be compared with disabledColor right
        // after the step.
        button.colors = ControlScene.DistinctColors;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _s.Step();
        _group.interactable = false;
        _s.Run("m 200 170 c f");
        Assert.Equal(0, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(ControlScene.DistinctColors.disabledColor, button.targetGraphic!.tintColor);
        _group.interactable = true;
        // The pointer still rests on the button. The first frame lets the control leave its
        // disabled state before the click comes.
        _s.Run("f c f");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through_to_what_lies_below()
    {
        var below = _s.Box("below", 0, 0, 800, 600);
        // Puts the full-screen box first among its siblings, so it lies beneath the panel and gets
        // the pointer only when the panel lets it through.
        below.SceneObject.Transform.SetSiblingIndex(0);
        _s.Box("inside", 150, 150, 50, 50, _panel.SceneObject);
        _s.Step();
        _s.Run("m 160 160 c f");
        _group.blocksRaycasts = false;
        _s.Run("m 170 170 c f");
        // The first click goes to the inner box. Once the group stops blocking, both the box and
        // the panel are exited, although only the panel carries the group.
        Assert.Equal("inside.enter panel.enter inside.down inside.up inside.click1 inside.exit panel.exit below.enter below.down below.up below.click1",
            string.Join(' ', _s.Log));
    }

    [Fact]
    public void Pointer_over_ui_is_false_over_a_group_that_does_not_block_raycasts()
    {
        _s.Run("m 200 200 f");
        Assert.True(_s.System.IsPointerOverUI(-1));
        _group.blocksRaycasts = false;
        // No frame is stepped after the change, so the query has to use the group's current
        // setting and not the last frame's result.
        Assert.False(_s.System.IsPointerOverUI(-1));
        // A disabled group has no say: blocksRaycasts is still false, yet the panel counts as UI
        // again.
        _group.Enabled = false;
        Assert.True(_s.System.IsPointerOverUI(-1));
    }
}

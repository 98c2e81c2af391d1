using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>A vertical list in a 200x200 viewport at (100, 100), dragged and wheeled through the event system.</summary>
public sealed class ScrollRectTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        _scroll = _s.Control<ScrollRect>("view", 100, 100, 200, 200);
        _scroll.SceneObject.AddComponent<RectMask2D>();
        // 600 high, its top at the viewport's top.
        _content = (RectTransform)_s.Box("content", 100, -300, 200, 600, _scroll.SceneObject, log: false).Transform;
        _scroll.content = _content;
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        _scroll.scrollSensitivity = 30;
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("m 200 200 f p f m 200 300 f r f", -300, 0.75f)]
    [InlineData("m 200 200 f p f m 200 250 f m 200 300 f r f", -300, 0.75f)]
    // Down past the top, then up past the bottom: held at the ends.
    [InlineData("m 200 200 f p f m 200 100 f r f", -400, 1f)]
    [InlineData("m 200 150 f p f m 200 650 f r f", 0, 0f)]
    // Sideways drags do not move the content (it is as wide as the viewport).
    [InlineData("m 200 200 f p f m 350 200 f r f", -400, 1f)]
    [InlineData("m 200 200 w -1 f", -370, 0.925f)]
    [InlineData("m 200 200 w -1 f w -2 f", -310, 0.775f)]
    [InlineData("m 200 200 w 1 f", -400, 1f)]
    [InlineData("m 200 200 w -20 f", 0, 0f)]
    public void Drag_and_wheel_move_the_content_within_its_bounds(string script, float contentY, float normalized)
    {
        _s.Run(script);
        Assert.Equal(contentY, _content.anchoredPosition.y, 3);
        Assert.Equal(0f, _content.anchoredPosition.x, 3);
        Assert.Equal(normalized, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Unrestricted_content_follows_the_pointer_past_its_ends()
    {
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        _s.Run("m 200 200 f p f m 200 100 f r f");
        Assert.Equal(-500f, _content.anchoredPosition.y, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_and_reports_it()
    {
        var reported = new List<Vector2>();
        _scroll.onValueChanged.AddListener(reported.Add);
        _scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(-100f, _content.anchoredPosition.y, 3);
        Assert.Equal(0.25f, reported[^1].y, 3);
        var b = _scroll.contentBounds;
        Assert.Equal(-100f, b.yMin, 3);
        Assert.Equal(500f, b.yMax, 3);
    }

    [Fact]
    public void A_button_in_the_list_is_clicked_by_a_tap_and_not_by_a_drag()
    {
        // Placed relative to the content's own origin (0, -400): on screen at y 250..290.
        var button = _s.Control<Button>("item", 0, 150, 200, 40, _content.SceneObject);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _s.Step();
        _s.Run("m 200 270 c f");
        Assert.Equal(1, clicks);
        _s.Run("m 200 270 f p f m 200 320 f r f");
        Assert.Equal(1, clicks);
        Assert.Equal(-350f, _content.anchoredPosition.y, 3);
    }
}

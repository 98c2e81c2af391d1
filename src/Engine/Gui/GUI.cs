namespace Engine;

/// <summary>
/// The immediate-mode GUI: controls drawn and handled in one call from a behaviour's <c>OnGUI</c> (or a
/// handler added with <see cref="GUIUtility.AddHandler"/>), on top of the frame. Rectangles are in GUI units
/// with the origin at the top-left of the current window, group or scroll view; <see cref="scale"/> turns
/// units into pixels. A press that begins on a GUI control or window belongs to the GUI until its release,
/// and the game's input sees none of it.
/// </summary>
public static class GUI
{
    private const float TitleHeight = 24f;
    private const float ScrollbarWidth = 12f;
    private const float WheelStep = 40f;

    private static readonly Stack<(int Id, Rect Position, Rect View)> ScrollViews = new();

    public static GUISkin skin { get; set; } = GUISkin.CreateDefault();

    /// <summary>Pixels per GUI unit (the console's interface scale); 1 by default.</summary>
    public static float scale { get; set; } = 1f;

    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        style ??= skin.label;
        var px = GuiFrame.ToPixels(position);
        var state = style.normal;
        GuiFrame.FillRect(px, state.background);
        GuiFrame.DrawText(px, text, style, state.textColor);
    }

    public static void Box(Rect position, string? text, GUIStyle? style = null)
    {
        style ??= skin.box;
        var px = GuiFrame.ToPixels(position);
        GuiFrame.FillRect(px, style.normal.background);
        GuiFrame.DrawText(px, text, style, style.normal.textColor);
    }

    /// <summary>Draw <paramref name="texture"/> stretched over the rectangle (a null texture draws white).</summary>
    public static void DrawTexture(Rect position, Texture? texture) => GuiFrame.FillRect(GuiFrame.ToPixels(position), Color.white, texture);

    /// <summary>True in the frame the button is clicked (pressed and released over it).</summary>
    public static bool Button(Rect position, string? text, GUIStyle? style = null)
    {
        style ??= skin.button;
        var id = GuiFrame.NextId();
        var px = GuiFrame.ToPixels(position);
        var clicked = Press(id, px, out var hover);
        var state = style.Pick(false, hover, GuiFrame.HotControl == id, false);
        GuiFrame.FillRect(px, state.background);
        GuiFrame.DrawText(px, text, style, state.textColor);
        return clicked;
    }

    /// <summary>A check box with a label; answers the value after this frame's click.</summary>
    public static bool Toggle(Rect position, bool value, string? text, GUIStyle? style = null)
    {
        style ??= skin.toggle;
        var id = GuiFrame.NextId();
        var px = GuiFrame.ToPixels(position);
        if (Press(id, px, out var hover))
        {
            value = !value;
        }
        var state = style.Pick(value, hover, GuiFrame.HotControl == id, false);
        GuiFrame.FillRect(px, state.background);
        // The check box: a light square, filled when on; the label beside it.
        var side = MathF.Min(px.height - 8f * scale, 16f * scale);
        var box = new Rect(px.xMin + 6f * scale, px.center.y - side * 0.5f, side, side);
        GuiFrame.FillRect(box, state.textColor);
        if (!value)
        {
            var inset = MathF.Max(1f, 2f * scale);
            GuiFrame.FillRect(new Rect(box.xMin + inset, box.yMin + inset, box.width - inset * 2f, box.height - inset * 2f), new Color(0.1f, 0.1f, 0.12f, 1f));
        }
        var label = new Rect(box.xMax + 4f * scale, px.yMin, MathF.Max(0f, px.xMax - box.xMax - 4f * scale), px.height);
        GuiFrame.DrawText(label, text, style, state.textColor);
        return value;
    }

    /// <summary>
    /// A one-line text field. A click gives it the keyboard (the game then sees no keys); Return, Escape or
    /// a click elsewhere gives it back. Answers the text after this frame's typing.
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength = -1, GUIStyle? style = null)
    {
        style ??= skin.textField;
        text ??= "";
        var id = GuiFrame.NextId();
        var px = GuiFrame.ToPixels(position);
        GuiFrame.AddRegion(px);
        var hover = GuiFrame.IsMouseIn(px);
        if (GuiFrame.MouseDown)
        {
            if (hover)
            {
                GuiFrame.KeyboardControl = id;
                GuiFrame.HotControl = id;
            }
            else if (GuiFrame.KeyboardControl == id)
            {
                GuiFrame.KeyboardControl = 0;
            }
        }
        var focused = GuiFrame.KeyboardControl == id;
        if (focused)
        {
            text = ApplyTyping(text, maxLength);
        }
        var state = style.Pick(false, hover, false, focused);
        GuiFrame.FillRect(px, state.background);
        GuiFrame.DrawText(px, focused ? text + "|" : text, style, state.textColor);
        return text;
    }

    private static string ApplyTyping(string text, int maxLength)
    {
        foreach (var key in GuiFrame.KeysDown)
        {
            switch (key)
            {
                case KeyCode.Backspace when text.Length > 0:
                    // Remove one whole text element (a surrogate pair or an emoji sequence is one).
                    var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
                    text = text[..starts[^1]];
                    break;
                case KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape:
                    GuiFrame.KeyboardControl = 0;
                    return text;
            }
        }
        var typed = GuiFrame.Typed;
        if (typed.Length > 0)
        {
            var sb = new System.Text.StringBuilder(text);
            foreach (var c in typed)
            {
                // Control characters arrive as key presses (handled above), not as text.
                if (!char.IsControl(c) && (maxLength < 0 || sb.Length < maxLength))
                {
                    sb.Append(c);
                }
            }
            text = sb.ToString();
        }
        return text;
    }

    /// <summary>A horizontal slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; press or drag to set.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
    {
        var id = GuiFrame.NextId();
        var px = GuiFrame.ToPixels(position);
        Press(id, px, out var hover);
        var thumbWidth = MathF.Min(px.width, 16f * scale);
        if (GuiFrame.HotControl == id && (GuiFrame.MouseHeld || GuiFrame.MouseDown || GuiFrame.MouseUp))
        {
            var travel = MathF.Max(1f, px.width - thumbWidth);
            var t = Math.Clamp((GuiFrame.Mouse.x - px.xMin - thumbWidth * 0.5f) / travel, 0f, 1f);
            value = leftValue + (rightValue - leftValue) * t;
        }
        var span = rightValue - leftValue;
        var at = span == 0f || float.IsNaN(value) ? 0f : Math.Clamp((value - leftValue) / span, 0f, 1f);
        GuiFrame.FillRect(new Rect(px.xMin, px.center.y - 3f * scale, px.width, 6f * scale), skin.horizontalSlider.normal.background);
        var thumbStyle = skin.horizontalSliderThumb;
        var thumb = new Rect(px.xMin + (px.width - thumbWidth) * at, px.yMin, thumbWidth, px.height);
        GuiFrame.FillRect(thumb, thumbStyle.Pick(false, hover, GuiFrame.HotControl == id, false).background);
        return value;
    }

    /// <summary>
    /// Begin a scrolled area: <paramref name="position"/> on screen shows <paramref name="viewRect"/> moved by
    /// <paramref name="scrollPosition"/>; the wheel over it and its scroll bar move it. Close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var id = GuiFrame.NextId();
        var px = GuiFrame.ToPixels(position);
        GuiFrame.AddRegion(px);
        GuiFrame.FillRect(px, skin.scrollView.normal.background);
        var maxScroll = MathF.Max(0f, viewRect.height - position.height);
        if (GuiFrame.Scroll.y != 0f && GuiFrame.IsMouseIn(px))
        {
            scrollPosition.y -= GuiFrame.Scroll.y * WheelStep;
        }
        if (maxScroll > 0f)
        {
            // The scroll bar: its thumb's share of the track is the visible share of the view.
            var track = new Rect(px.xMax - ScrollbarWidth * scale, px.yMin, ScrollbarWidth * scale, px.height);
            var thumbHeight = MathF.Max(16f * scale, track.height * position.height / viewRect.height);
            var barId = id + 100000;
            if (GuiFrame.MouseDown && GuiFrame.IsMouseIn(track))
            {
                GuiFrame.HotControl = barId;
            }
            if (GuiFrame.HotControl == barId && (GuiFrame.MouseHeld || GuiFrame.MouseDown))
            {
                var t = Math.Clamp((GuiFrame.Mouse.y - track.yMin - thumbHeight * 0.5f) / MathF.Max(1f, track.height - thumbHeight), 0f, 1f);
                scrollPosition.y = t * maxScroll;
            }
            scrollPosition.y = Math.Clamp(scrollPosition.y, 0f, maxScroll);
            var thumbY = track.yMin + (track.height - thumbHeight) * (scrollPosition.y / maxScroll);
            GuiFrame.FillRect(track, skin.scrollView.normal.background);
            GuiFrame.FillRect(new Rect(track.xMin, thumbY, track.width, thumbHeight),
                skin.verticalScrollbarThumb.Pick(false, false, GuiFrame.HotControl == barId, false).background);
        }
        else
        {
            scrollPosition.y = 0f;
        }
        scrollPosition.x = Math.Clamp(scrollPosition.x, 0f, MathF.Max(0f, viewRect.width - position.width));
        var inner = new Rect(px.xMin, px.yMin, px.width - (maxScroll > 0f ? ScrollbarWidth * scale : 0f), px.height);
        ScrollViews.Push((id, position, viewRect));
        GuiFrame.PushScope(new Vector2(px.xMin - scrollPosition.x * scale, px.yMin - scrollPosition.y * scale), inner, 0);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (ScrollViews.Count > 0)
        {
            ScrollViews.Pop();
            GuiFrame.PopScope();
        }
    }

    /// <summary>
    /// A movable window with a title bar: <paramref name="func"/> draws its content (origin at the content's
    /// top-left, below the title). Dragging the title moves it. Answers the window's rectangle after this frame.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string? title, GUIStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        style ??= skin.window;
        var windowId = (id + 1) * 1_000_003;
        var px = GuiFrame.ToPixels(clientRect);
        var titleBar = new Rect(px.xMin, px.yMin, px.width, MathF.Min(px.height, TitleHeight * scale));
        if (GuiFrame.MouseDown && GuiFrame.IsMouseIn(titleBar) && GuiFrame.HotControl == 0)
        {
            GuiFrame.DragWindow = windowId;
            GuiFrame.HotControl = windowId;
            GuiFrame.DragOffset = GuiFrame.Mouse - new Vector2(px.xMin, px.yMin);
        }
        if (GuiFrame.DragWindow == windowId && (GuiFrame.MouseHeld || GuiFrame.MouseDown))
        {
            var corner = GuiFrame.Mouse - GuiFrame.DragOffset;
            clientRect.x += (corner.x - px.xMin) / scale;
            clientRect.y += (corner.y - px.yMin) / scale;
            px = GuiFrame.ToPixels(clientRect);
            titleBar = new Rect(px.xMin, px.yMin, px.width, MathF.Min(px.height, TitleHeight * scale));
        }
        GuiFrame.AddRegion(px);
        GuiFrame.FillRect(px, style.normal.background);
        GuiFrame.FillRect(titleBar, new Color(0f, 0f, 0f, 0.35f));
        GuiFrame.DrawText(titleBar, title, style, style.normal.textColor);
        var content = new Rect(px.xMin, titleBar.yMax, px.width, MathF.Max(0f, px.yMax - titleBar.yMax));
        GuiFrame.PushScope(new Vector2(content.xMin, content.yMin), content, windowId);
        try
        {
            func(id);
        }
        finally
        {
            GuiFrame.PopScope();
        }
        return clientRect;
    }

    /// <summary>
    /// The shared press rule: a press over the control makes it hot; a release while hot and over it is a
    /// click. The control's rectangle counts as GUI ground for the pointer.
    /// </summary>
    private static bool Press(int id, Rect px, out bool hover)
    {
        GuiFrame.AddRegion(px);
        hover = GuiFrame.IsMouseIn(px);
        if (GuiFrame.MouseDown && hover && GuiFrame.HotControl == 0)
        {
            GuiFrame.HotControl = id;
        }
        if (GuiFrame.MouseUp && GuiFrame.HotControl == id)
        {
            return hover;
        }
        return false;
    }
}

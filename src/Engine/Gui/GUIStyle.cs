namespace Engine;

/// <summary>The colours of one state of a <see cref="GUIStyle"/>: the fill behind a control and its text.</summary>
public sealed class GUIStyleState
{
    public Color background = Color.clear;
    public Color textColor = Color.white;

    public GUIStyleState Clone() => new() { background = background, textColor = textColor };
}

/// <summary>
/// How an immediate-mode control looks: a fill and a text colour for each of the eight states (normal,
/// hover, active, focused and their "on" forms for toggled controls), a text size, an alignment and a padding.
/// </summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public GUIStyleState focused = new();
    public GUIStyleState onNormal = new();
    public GUIStyleState onHover = new();
    public GUIStyleState onActive = new();
    public GUIStyleState onFocused = new();

    /// <summary>Text size in GUI units (multiplied by <see cref="GUI.scale"/> when drawn).</summary>
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.MiddleLeft;
    public float padding = 4f;
    public bool wordWrap;

    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        normal = other.normal.Clone();
        hover = other.hover.Clone();
        active = other.active.Clone();
        focused = other.focused.Clone();
        onNormal = other.onNormal.Clone();
        onHover = other.onHover.Clone();
        onActive = other.onActive.Clone();
        onFocused = other.onFocused.Clone();
        fontSize = other.fontSize;
        alignment = other.alignment;
        padding = other.padding;
        wordWrap = other.wordWrap;
    }

    /// <summary>The eight states in the order normal, hover, active, focused, onNormal, onHover, onActive, onFocused.</summary>
    public IReadOnlyList<GUIStyleState> States => [normal, hover, active, focused, onNormal, onHover, onActive, onFocused];

    /// <summary>The size <paramref name="text"/> needs in this style, padding included, in GUI units.</summary>
    public Vector2 CalcSize(string? text)
    {
        var size = GuiFrame.MeasureText(text ?? "", fontSize);
        return new Vector2(size.x + padding * 2f, size.y + padding * 2f);
    }

    internal GUIStyleState Pick(bool on, bool isHover, bool isActive, bool isFocused) => (on, isActive, isFocused, isHover) switch
    {
        (false, true, _, _) => active,
        (false, _, true, _) => focused,
        (false, _, _, true) => hover,
        (false, _, _, _) => normal,
        (true, true, _, _) => onActive,
        (true, _, true, _) => onFocused,
        (true, _, _, true) => onHover,
        _ => onNormal,
    };
}

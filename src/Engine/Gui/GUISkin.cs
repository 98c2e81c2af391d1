/*
 * Holds one style per kind of control and builds a default set of them. CreateDefault floods all
 * eight states of a style through SetAll, then overwrites the states that should differ, so the
 * flood has to come first. Each call returns a new skin with its own styles, and GuiFrame.Reset
 * installs one as GUI.skin.
 */
namespace Engine;

/// <summary>The styles the immediate-mode controls use when none is passed.</summary>
public sealed class GUISkin
{
    public GUIStyle label = new();
    public GUIStyle box = new();
    public GUIStyle button = new();
    public GUIStyle toggle = new();
    public GUIStyle textField = new();
    public GUIStyle window = new();
    public GUIStyle horizontalSlider = new();
    public GUIStyle horizontalSliderThumb = new();
    public GUIStyle scrollView = new();
    public GUIStyle verticalScrollbarThumb = new();

    /// <summary>A dark, readable skin: light text on translucent grey panels, blue for pressed and checked.</summary>
    public static GUISkin CreateDefault()
    {
        var skin = new GUISkin();
        var panel = new Color(0.12f, 0.12f, 0.14f, 0.92f);
        var control = new Color(0.26f, 0.27f, 0.31f, 1f);
        var hover = new Color(0.34f, 0.36f, 0.42f, 1f);
        var press = new Color(0.20f, 0.42f, 0.80f, 1f);
        var on = new Color(0.24f, 0.50f, 0.90f, 1f);
        var text = new Color(0.95f, 0.95f, 0.95f, 1f);

        skin.label.alignment = TextAnchor.MiddleLeft;
        skin.label.padding = 2f;
        skin.label.wordWrap = true;
        // FillRect skips a fill with zero alpha, so a label records only its text.
        SetAll(skin.label, Color.clear, text);

        SetAll(skin.box, new Color(0.18f, 0.18f, 0.21f, 0.95f), text);
        skin.box.alignment = TextAnchor.UpperCenter;

        foreach (var s in new[] { skin.button, skin.toggle })
        {
            SetAll(s, control, text);
            s.hover.background = hover;
            s.active.background = press;
            s.onNormal.background = on;
            // The same fill as onNormal, so a checked control does not change under the pointer;
            // only a press, which Pick tests first, darkens it.
            s.onHover.background = on;
            s.onActive.background = press;
            s.onFocused.background = on;
            s.alignment = TextAnchor.MiddleCenter;
        }

        SetAll(skin.textField, new Color(0.06f, 0.06f, 0.07f, 1f), text);
        skin.textField.hover.background = new Color(0.10f, 0.10f, 0.12f, 1f);
        // Pick tests focus before hover, so a focused field keeps this fill while the pointer is
        // over it.
        skin.textField.focused.background = new Color(0.04f, 0.10f, 0.20f, 1f);

        SetAll(skin.window, panel, text);
        skin.window.alignment = TextAnchor.UpperCenter;
        skin.window.fontSize = 16;

        SetAll(skin.horizontalSlider, new Color(0.06f, 0.06f, 0.07f, 1f), text);
        SetAll(skin.horizontalSliderThumb, control, text);
        skin.horizontalSliderThumb.hover.background = hover;
        skin.horizontalSliderThumb.active.background = press;

        SetAll(skin.scrollView, new Color(0f, 0f, 0f, 0.25f), text);
        SetAll(skin.verticalScrollbarThumb, control, text);
        // Hover keeps the flooded control colour here, unlike the slider thumb.
        skin.verticalScrollbarThumb.active.background = press;
        return skin;
    }

    private static void SetAll(GUIStyle style, Color background, Color text)
    {
        // States builds a new list on each read, but its elements are the style's own state
        // objects, so these writes reach the style.
        foreach (var s in style.States)
        {
            s.background = background;
            s.textColor = text;
        }
    }
}

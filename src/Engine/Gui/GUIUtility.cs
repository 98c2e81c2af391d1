namespace Engine;

/// <summary>Access to the immediate-mode GUI's state and coordinate conversions.</summary>
public static class GUIUtility
{
    /// <summary>True while the GUI holds the pointer (a press that began on it): the game saw no press, release or wheel this frame.</summary>
    public static bool hasPointer => GuiFrame.PointerCaptured;

    /// <summary>True while a text field holds the keyboard: the game saw no key and no typed text this frame.</summary>
    public static bool hasKeyboard => GuiFrame.KeyboardCaptured;

    /// <summary>Give the keyboard back (a text field loses its focus).</summary>
    public static void ReleaseKeyboard() => GuiFrame.KeyboardControl = 0;

    /// <summary>Run <paramref name="handler"/> in every GUI pass, in the order added, before the behaviours' own <c>OnGUI</c>.</summary>
    public static void AddHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        GuiFrame.AddHandler(handler);
    }

    public static bool RemoveHandler(Action handler) => GuiFrame.RemoveHandler(handler);

    /// <summary>A point in GUI units of the current scope as window pixels from the top-left corner.</summary>
    public static Vector2 GUIToScreenPoint(Vector2 guiPoint) => GuiFrame.Origin + guiPoint * GUI.scale;

    /// <summary>
    /// A GUI rectangle with its position converted to screen coordinates (pixels, origin at the bottom-left
    /// like <see cref="Input.mousePosition"/>): the top-left corner's pixel row counted from the bottom.
    /// The size stays as it is.
    /// </summary>
    public static Rect GUIToScreenRect(Rect guiRect)
    {
        var p = GUIToScreenPoint(guiRect.position);
        return new Rect(p.x, Screen.height - p.y, guiRect.width, guiRect.height);
    }
}

namespace Engine;

/// <summary>The clipboard game code copies to and pastes from.</summary>
public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    /// <summary>The clipboard in use; a backend replaces the in-memory default with the system's.</summary>
    public static IClipboard Current
    {
        get => _current;
        set => _current = value ?? new MemoryClipboard();
    }

    public static string text
    {
        get => _current.Text;
        set => _current.Text = value ?? "";
    }
}

namespace Engine;

/// <summary>A text clipboard; the window backend supplies the system's.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

namespace Engine;

/// <summary>What one step of an <see cref="InputScript"/> does.</summary>
public enum InputStepKind
{
    KeyDown,
    KeyUp,
    Text,
    MouseMove,
    ButtonDown,
    ButtonUp,
    Wheel,
    TouchDown,
    TouchUp,
}

/// <summary>
/// One primitive step of an input script, applied in the input phase of <see cref="Frame"/>. Positions
/// are window pixels from the top-left corner, as a person reads them off a screenshot; the script
/// turns them to the engine's bottom-left origin when it applies them.
/// </summary>
/// <param name="Frame">The frame (1-based) whose input the step joins.</param>
/// <param name="Kind">What happens.</param>
/// <param name="Code">The key code, mouse button or finger.</param>
/// <param name="X">Horizontal position in pixels (wheel: horizontal notches).</param>
/// <param name="Y">Vertical position in pixels from the top (wheel: vertical notches, positive away from the user).</param>
/// <param name="Text">Typed text.</param>
public readonly record struct InputStep(int Frame, InputStepKind Kind, int Code = 0, float X = 0, float Y = 0, string? Text = null);

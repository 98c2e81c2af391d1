namespace Engine.Events;

/// <summary>The mouse button of a pointer event (touches are <see cref="Left"/>).</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

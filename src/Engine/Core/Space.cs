namespace Engine;

/// <summary>The frame of reference of a move or turn.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

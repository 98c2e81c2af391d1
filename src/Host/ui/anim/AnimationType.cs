namespace ZU;

/// <summary>What a text clip animates.</summary>
public enum AnimationType
{
    None = 0,
    Move = 1,
    LocalMove = 2,
    Rotate = 3,
    LocalRotate = 4,
    Scale = 5,
    Color = 6,
    Fade = 7,
    typewriter = 8,
}

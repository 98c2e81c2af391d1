namespace Engine;

/// <summary>Where text sits in its box (or, for world labels, relative to the transform).</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>What happens to text wider than its box.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What happens to text taller than its box.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

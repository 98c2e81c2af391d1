namespace ZU;

/// <summary>How <see cref="ZuCenterLayout"/> arranges children.</summary>
public enum ZuCenterLayoutType
{
    /// <summary>Fixed-size cells in rows that wrap downward (or upward for bottom alignments).</summary>
    Vertical = 0,

    /// <summary>Children of their own sizes in columns that wrap sideways.</summary>
    Horizontal = 1,
}

/// <summary>The point every child of a <see cref="ZuCenterLayout"/> takes as pivot and anchors.</summary>
public enum ZuCenterLayoutChildType
{
    Center = 0,
    LeftTop = 1,
    LeftCenter = 2,
    LeftBottom = 3,
    RightTop = 4,
    RightCenter = 5,
    RightBottom = 6,
    CenterTop = 7,
    CenterBottom = 8,
}

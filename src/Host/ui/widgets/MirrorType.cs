namespace ZU;

/// <summary>Which part of a <see cref="Mirror"/>'s image is mirrored.</summary>
public enum MirrorType
{
    /// <summary>The art fills the left half and is mirrored to the right.</summary>
    Horizontal = 0,

    /// <summary>The art fills the bottom half and is mirrored upwards.</summary>
    Vertical = 1,

    /// <summary>The art fills the bottom-left quarter and is mirrored to the right and then upwards.</summary>
    Quarter = 2,
}

/*
 * Stores a box of cells as a minimum corner and a size, and derives the max edges from them on
 * each read, so changing either field moves the edges with it. Contains and the max edges are
 * half-open, which is why Tilemap adds 1 to the span between its lowest and highest filled cell.
 * Equality and hashing use both fields.
 */
namespace Engine;

/// <summary>An integer box of cells: <see cref="position"/> is its minimum corner, <see cref="size"/> its extent (max exclusive).</summary>
public struct BoundsInt : IEquatable<BoundsInt>
{
    public Vector3Int position;
    public Vector3Int size;

    public BoundsInt(Vector3Int position, Vector3Int size)
    {
        this.position = position;
        this.size = size;
    }

    public BoundsInt(int xMin, int yMin, int zMin, int sizeX, int sizeY, int sizeZ)
        : this(new Vector3Int(xMin, yMin, zMin), new Vector3Int(sizeX, sizeY, sizeZ))
    {
    }

    public readonly int xMin => position.x;
    public readonly int yMin => position.y;
    public readonly int zMin => position.z;
    public readonly int xMax => position.x + size.x;
    public readonly int yMax => position.y + size.y;
    public readonly int zMax => position.z + size.z;
    public readonly Vector3Int min => position;
    public readonly Vector3Int max => position + size;

    /// <summary>
    /// Half-open on each axis: xMin -2 with size 3 gives xMax 1 and holds x = -2, -1 and 0. A size
    /// of 0 on one axis makes the box hold nothing.
    /// </summary>
    public readonly bool Contains(Vector3Int p) =>
        p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax && p.z >= zMin && p.z < zMax;

    public readonly bool Equals(BoundsInt other) => position.Equals(other.position) && size.Equals(other.size);
    public override readonly bool Equals(object? obj) => obj is BoundsInt b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(position, size);
    public static bool operator ==(BoundsInt a, BoundsInt b) => a.Equals(b);
    public static bool operator !=(BoundsInt a, BoundsInt b) => !a.Equals(b);
    public override readonly string ToString() => $"Position: {position}, Size: {size}";
}

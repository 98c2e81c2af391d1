/*
 * Describes a pixel rectangle as a corner and a size, from which the edges, the containment test
 * and value equality are worked out on demand.
 */
using System.Globalization;

namespace Engine;

/// <summary>A rectangle in whole pixels (origin at its lower-left corner).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly int xMin => x;
    public readonly int yMin => y;
    /// <summary>
    /// One past the last column: x 2 with width 3 covers columns 2, 3 and 4, and xMax is 5.
    /// </summary>
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;

    /// <summary>
    /// Low edges are inside and high edges outside, so rectangles that share an edge never both
    /// contain a point; a zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2Int p) => p.x >= x && p.y >= y && p.x < x + width && p.y < y + height;

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);
}

/*
 * Supplies the rectangle's world box, point test and outline from size and offset, leaning on the
 * base class for the conversions between local and world space.
 */
namespace Engine;

/// <summary>A rectangle of <see cref="size"/> centred on the offset, turned and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.one;

    public override Bounds bounds
    {
        get
        {
            var h = size * 0.5f;
            return WorldBounds(offset - h, offset + h);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        // Testing in local space keeps the comparison axis-aligned even when the transform is
        // rotated; points on the edge count as inside.
        var p = ToLocal(point);
        var h = size * 0.5f;
        return p.x >= -h.x && p.x <= h.x && p.y >= -h.y && p.y <= h.y;
    }

    internal override void AppendOutline(List<Vector2> points, List<int> pathEnds)
    {
        var m = Transform.localToWorldMatrix;
        var h = size * 0.5f;
        AppendLocal(m, new Vector2(-h.x, -h.y), points);
        AppendLocal(m, new Vector2(h.x, -h.y), points);
        AppendLocal(m, new Vector2(h.x, h.y), points);
        AppendLocal(m, new Vector2(-h.x, h.y), points);
        // One end index closes all four corners into a single path.
        pathEnds.Add(points.Count);
    }
}

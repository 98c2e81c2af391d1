namespace Engine;

/// <summary>
/// A circle of <see cref="radius"/> around the offset. It stays round under non-uniform scale: the
/// radius grows with the larger of the x and y scales.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        get
        {
            var s = Transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    private Vector3 WorldCentre => Transform.TransformPoint(new Vector3(offset.x, offset.y, 0));

    public override Bounds bounds
    {
        get
        {
            var r = WorldRadius;
            return new Bounds(WorldCentre, new Vector3(2 * r, 2 * r, 0));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var c = WorldCentre;
        var r = WorldRadius;
        var dx = point.x - c.x;
        var dy = point.y - c.y;
        return dx * dx + dy * dy <= r * r;
    }

    internal override void AppendOutline(List<Vector2> points, List<int> pathEnds)
    {
    }

    internal override bool WorldCircle(out Vector2 centre, out float radius)
    {
        var c = WorldCentre;
        centre = new Vector2(c.x, c.y);
        radius = WorldRadius;
        return true;
    }
}

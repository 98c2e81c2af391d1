namespace Engine;

/// <summary>
/// Base of the 2D shapes that point queries and the pointer's scene raycaster hit. A collider lives in
/// its transform's x/y plane; <see cref="offset"/> moves the shape in local space. Enabled colliders on
/// active objects register themselves, so queries walk one list instead of the whole world.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal static readonly List<Collider2D> Registered = new();
    private static int _ids;

    /// <summary>A number unique to this collider, so a pair of colliders has one order.</summary>
    internal readonly int Id = Interlocked.Increment(ref _ids);

    /// <summary>The body on this object or above it, if any.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>
    /// Append the shape's closed outlines in world x/y to <paramref name="points"/>, recording the end index
    /// of each outline in <paramref name="pathEnds"/>. Circles append nothing (see <see cref="WorldCircle"/>).
    /// </summary>
    internal abstract void AppendOutline(List<Vector2> points, List<int> pathEnds);

    /// <summary>For circles: the world centre and radius; false for every other shape.</summary>
    internal virtual bool WorldCircle(out Vector2 centre, out float radius)
    {
        centre = default;
        radius = 0;
        return false;
    }

    /// <summary>Local point (offset not yet applied) to world x/y.</summary>
    private protected void AppendLocal(in Matrix4x4 m, Vector2 local, List<Vector2> points)
    {
        var w = m.MultiplyPoint3x4(new Vector3(local.x + offset.x, local.y + offset.y, 0));
        points.Add(new Vector2(w.x, w.y));
    }

    /// <summary>Shift of the shape in local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>A trigger reports overlaps but does not collide; pointer queries still hit it.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape (z is the transform's).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the world point <paramref name="point"/> (x, y) lies on the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>The world point on the shape's plane, in local space of the shape (offset removed).</summary>
    private protected Vector2 ToLocal(Vector2 point)
    {
        var local = Transform.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(point.x, point.y, Transform.position.z));
        return new Vector2(local.x - offset.x, local.y - offset.y);
    }

    /// <summary>The world box around local points transformed by the object's matrix.</summary>
    private protected Bounds WorldBounds(Vector2 localMin, Vector2 localMax)
    {
        var m = Transform.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(localMin.x, localMin.y, 0));
        var b = new Bounds(a, Vector3.zero);
        b.Encapsulate(m.MultiplyPoint3x4(new Vector3(localMax.x, localMin.y, 0)));
        b.Encapsulate(m.MultiplyPoint3x4(new Vector3(localMax.x, localMax.y, 0)));
        b.Encapsulate(m.MultiplyPoint3x4(new Vector3(localMin.x, localMax.y, 0)));
        return b;
    }

    protected internal override void OnEnable()
    {
        // Objects of an earlier world are marked destroyed without being disabled: drop them here.
        Registered.RemoveAll(static c => c.IsDestroyed);
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }
    }

    protected internal override void OnDisable() => Registered.Remove(this);
}

namespace Engine;

/// <summary>
/// A 3D box used only for its bounds: ray tests against the world-aligned box around it (rotation widens
/// the box instead of turning it). Enough for picking; there is no 3D simulation.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    internal static readonly List<BoxCollider> Registered = new();

    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;
    public bool isTrigger { get; set; }

    /// <summary>The world-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var m = Transform.localToWorldMatrix;
            var h = size * 0.5f;
            var b = new Bounds(m.MultiplyPoint3x4(center), Vector3.zero);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
                b.Encapsulate(m.MultiplyPoint3x4(center + corner));
            }
            return b;
        }
    }

    /// <summary>Whether <paramref name="ray"/> meets the box within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var b = bounds;
        var min = b.min;
        var max = b.max;
        var tNear = 0f;
        var tFar = maxDistance;
        var normal = Vector3.zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.origin[axis];
            var d = ray.direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Vector3.zero;
                normal[axis] = sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }
        hitInfo = new RaycastHit { point = ray.GetPoint(tNear), normal = normal, distance = tNear, collider = this };
        return true;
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

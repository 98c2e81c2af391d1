/*
 * Finds which 2D colliders overlap and reports the changes since the previous pass. Step gathers
 * the active colliders, sorts them by left edge, caches their boxes and outlines per slot, and
 * sweeps for pairs; Touch decides each candidate on its shape and Found records it as a contact.
 * Handlers are called only after the sweep, first enters and stays, then exits. The static buffers
 * are shared by all these methods, so the shape tests are valid only for slots filled in the
 * current pass.
 */
namespace Engine;

/// <summary>
/// The per-frame overlap pass of the 2D colliders. Candidate pairs come from a sweep over the colliders'
/// world boxes sorted by their left edge (n log n plus the pairs whose boxes overlap); only pairs where one
/// collider is a trigger or belongs to a body are tested on their shapes. Each overlapping pair is compared
/// with the last frame's to send enter, stay and exit to the <see cref="ICollision2DHandler"/>s on both
/// objects. Buffers and contact records are kept and reused, so a steady scene allocates nothing.
/// </summary>
internal static class Overlaps2D
{
    /// <summary>
    /// A is the collider with the lower Id. SeenByA is the object A's handlers receive, so its
    /// collider is B, and SeenByB mirrors it. A null SeenByA.collider marks a contact whose enter
    /// has not been delivered.
    /// </summary>
    private sealed class Contact
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public bool Trigger;
        public bool Seen;
        public readonly Collision2D SeenByA = new();
        public readonly Collision2D SeenByB = new();
    }

    /// <summary>
    /// Ids in ascending order, so colliders 7 and 3 give (3, 7) whichever the sweep meets first.
    /// </summary>
    private readonly record struct PairKey(int Low, int High);

    private enum Call
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Parallel arrays: one slot index refers to the same collider in each. _first and _end hold a
    /// half-open range of paths in PathEnds, empty for a shape without outlines.
    /// </summary>
    private static Collider2D[] _colliders = new Collider2D[64];
    private static float[] _keys = new float[64];
    private static Bounds[] _bounds = new Bounds[64];
    private static int[] _first = new int[64];
    private static int[] _end = new int[64];
    private static bool[] _eligible = new bool[64];
    private static readonly List<Vector2> Points = new();
    private static readonly List<int> PathEnds = new();
    private static readonly Dictionary<PairKey, Contact> Contacts = new();
    private static readonly List<PairKey> Gone = new();
    private static readonly Stack<Contact> Pool = new();
    private static readonly List<Contact> Order = new();

    /// <summary>Pairs overlapping after the last pass (for tests and diagnostics).</summary>
    internal static int ContactCount => Contacts.Count;

    internal static void Step()
    {
        var n = Gather();
        // Sorts keys and colliders together, limited to the n filled slots because the rest of the
        // arrays is unused.
        Array.Sort(_keys, _colliders, 0, n);
        // The sort moved the colliders; box and outline data follow their new slots.
        Points.Clear();
        PathEnds.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _bounds[i] = c.bounds;
            // A body counts only while simulated. Two colliders that both fail this test are never
            // checked against each other.
            _eligible[i] = c.isTrigger || c.attachedRigidbody is { simulated: true };
            _first[i] = PathEnds.Count;
            c.AppendOutline(Points, PathEnds);
            _end[i] = PathEnds.Count;
        }
        // Cleared before the sweep; whatever is still false afterwards has stopped overlapping.
        foreach (var contact in Contacts.Values)
        {
            contact.Seen = false;
        }
        Order.Clear();
        for (var i = 0; i < n; i++)
        {
            var bi = _bounds[i];
            // Left edges ascend, so the first box starting right of this one's right edge ends the
            // search: no later slot can reach it either.
            for (var j = i + 1; j < n && _bounds[j].min.x <= bi.max.x; j++)
            {
                var bj = _bounds[j];
                // Cheap rejections run before the shape test. Colliders on the same object never
                // form a pair.
                if (!(_eligible[i] || _eligible[j]) || bj.min.y > bi.max.y || bj.max.y < bi.min.y
                    || ReferenceEquals(_colliders[i].SceneObject, _colliders[j].SceneObject) || !Touch(i, j))
                {
                    continue;
                }
                Found(_colliders[i], _colliders[j]);
            }
        }
        Gone.Clear();
        foreach (var (key, contact) in Contacts)
        {
            if (!contact.Seen)
            {
                // Keys are only collected here; the contacts stay in the dictionary until the
                // enters and stays have been sent.
                Gone.Add(key);
            }
        }
        // Enter and stay in sweep order, then the exits.
        foreach (var contact in Order)
        {
            Deliver(contact, contact.Seen && contact.SeenByA.collider is not null ? Call.Stay : Call.Enter);
            // Set here as well as in Send, which skips inactive or destroyed targets. Without
            // this, such a contact would count as new again on the next pass.
            contact.SeenByA.collider = contact.B;
            contact.SeenByB.collider = contact.A;
        }
        foreach (var key in Gone)
        {
            var contact = Contacts[key];
            // Removed before the callbacks, so ContactCount no longer includes the pair while its
            // exit handlers run.
            Contacts.Remove(key);
            Deliver(contact, Call.Exit);
            contact.SeenByA.collider = contact.SeenByA.otherCollider = null;
            contact.SeenByB.collider = contact.SeenByB.otherCollider = null;
            Pool.Push(contact);
        }
        // Drops the references so the buffer does not keep colliders alive between passes.
        Array.Clear(_colliders, 0, n);
    }

    private static int Gather()
    {
        var registered = Collider2D.Registered;
        var n = 0;
        for (var i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            // A collider skipped here forms no pairs, so its existing contacts end with an exit in
            // this pass.
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }
            if (n == _colliders.Length)
            {
                Grow(n * 2);
            }
            _colliders[n] = c;
            _keys[n] = c.bounds.min.x;
            n++;
        }
        return n;
    }

    /// <summary>
    /// Resizes the arrays together, since a slot index must be valid in each of them.
    /// </summary>
    private static void Grow(int size)
    {
        Array.Resize(ref _colliders, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _bounds, size);
        Array.Resize(ref _first, size);
        Array.Resize(ref _end, size);
        Array.Resize(ref _eligible, size);
    }

    private static void Found(Collider2D a, Collider2D b)
    {
        // Ordering by Id keeps A and B stable between frames, even when the sort swaps the two
        // colliders.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }
        var key = new PairKey(a.Id, b.Id);
        if (!Contacts.TryGetValue(key, out var contact))
        {
            contact = Pool.Count > 0 ? Pool.Pop() : new Contact();
            contact.A = a;
            contact.B = b;
            contact.SeenByA.otherCollider = a;
            contact.SeenByB.otherCollider = b;
            // Not yet delivered: the first delivery is an enter.
            contact.SeenByA.collider = null;
            Contacts.Add(key, contact);
        }
        // Refreshed on each overlapping pass, so toggling isTrigger switches the callback family.
        // An exit uses the value from the last overlap.
        contact.Trigger = a.isTrigger || b.isTrigger;
        contact.Seen = true;
        Order.Add(contact);
    }

    private static void Deliver(Contact contact, Call call)
    {
        // A collider that went away is told nothing; the other side hears its exit.
        if (!contact.A.IsDestroyed)
        {
            Send(contact.A.SceneObject, contact, call, contact.B, contact.SeenByA);
        }
        if (!contact.B.IsDestroyed)
        {
            Send(contact.B.SceneObject, contact, call, contact.A, contact.SeenByB);
        }
    }

    private static void Send(SceneObject target, Contact contact, Call call, Collider2D other, Collision2D collision)
    {
        if (target is null || target == null || !target.ActiveInHierarchy)
        {
            return;
        }
        // Filled before the handlers run, so they can read the other collider on the first enter
        // too.
        collision.collider = other;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ICollision2DHandler handler || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }
            // Caught per handler, so one that throws does not stop the remaining handlers or the
            // rest of the pass.
            try
            {
                switch (call, contact.Trigger)
                {
                    case (Call.Enter, true): handler.OnTriggerEnter2D(other); break;
                    case (Call.Stay, true): handler.OnTriggerStay2D(other); break;
                    case (Call.Exit, true): handler.OnTriggerExit2D(other); break;
                    case (Call.Enter, false): handler.OnCollisionEnter2D(collision); break;
                    case (Call.Stay, false): handler.OnCollisionStay2D(collision); break;
                    default: handler.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, c);
            }
            // A handler may have destroyed its own object; its remaining components are then not
            // called.
            if (target == null)
            {
                break;
            }
        }
    }

    // ---- shape tests ----------------------------------------------------------------------

    private static bool Touch(int i, int j)
    {
        var ci = _colliders[i].WorldCircle(out var pi, out var ri);
        var cj = _colliders[j].WorldCircle(out var pj, out var rj);
        if (ci && cj)
        {
            var r = ri + rj;
            // Compares squares to avoid a root. Radii 1 and 2 with centres 3 apart give 9 <= 9, so
            // just touching counts.
            return (pi - pj).sqrMagnitude <= r * r;
        }
        if (ci)
        {
            return CircleOutline(pi, ri, j);
        }
        if (cj)
        {
            return CircleOutline(pj, rj, i);
        }
        return OutlineOutline(i, j);
    }

    /// <summary>
    /// Ends are exclusive and paths lie back to back: with ends 4 and 7, path 1 covers points 4 to
    /// 6.
    /// </summary>
    private static int PathStart(int path) => path == 0 ? 0 : PathEnds[path - 1];

    private static bool CircleOutline(Vector2 centre, float radius, int k)
    {
        if (_first[k] == _end[k])
        {
            return false;
        }
        // Needed for a circle deep inside the shape, where each edge is farther away than the
        // radius.
        if (InsideOutline(centre, k))
        {
            return true;
        }
        var r2 = radius * radius;
        for (var path = _first[k]; path < _end[k]; path++)
        {
            var s = PathStart(path);
            var e = PathEnds[path];
            for (var v = s; v < e; v++)
            {
                // The last point pairs with the path's first one, which closes the outline.
                if (SegmentDistanceSquared(centre, Points[v], Points[v + 1 < e ? v + 1 : s]) <= r2)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool OutlineOutline(int i, int j)
    {
        if (_first[i] == _end[i] || _first[j] == _end[j])
        {
            return false;
        }
        for (var pa = _first[i]; pa < _end[i]; pa++)
        {
            var sa = PathStart(pa);
            var ea = PathEnds[pa];
            for (var a = sa; a < ea; a++)
            {
                var a0 = Points[a];
                var a1 = Points[a + 1 < ea ? a + 1 : sa];
                for (var pb = _first[j]; pb < _end[j]; pb++)
                {
                    var sb = PathStart(pb);
                    var eb = PathEnds[pb];
                    for (var b = sb; b < eb; b++)
                    {
                        if (SegmentsCross(a0, a1, Points[b], Points[b + 1 < eb ? b + 1 : sb]))
                        {
                            return true;
                        }
                    }
                }
            }
        }
        // No edges cross: one shape lies wholly inside the other, or they are apart.
        return InsideOutline(Points[PathStart(_first[i])], j) || InsideOutline(Points[PathStart(_first[j])], i);
    }

    /// <summary>Even-odd point test over every outline of collider slot <paramref name="k"/>.</summary>
    private static bool InsideOutline(Vector2 p, int k)
    {
        var inside = false;
        for (var path = _first[k]; path < _end[k]; path++)
        {
            var s = PathStart(path);
            var e = PathEnds[path];
            for (int v = s, w = e - 1; v < e; w = v++)
            {
                var a = Points[v];
                var b = Points[w];
                // Counts edges crossed by a ray towards +x. The differing-side test skips
                // horizontal edges, so the division is never by zero, and counts a shared corner
                // once. In a square from 0 to 2, point (1, 1) crosses only the right edge and is
                // inside.
                if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
                {
                    inside = !inside;
                }
            }
        }
        return inside;
    }

    /// <summary>
    /// Positive when b lies to the left of the line from o to a, negative to the right, zero when
    /// the three are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);

    /// <summary>True when the segments share a point (touching counts).</summary>
    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var d1 = Cross(b0, b1, a0);
        var d2 = Cross(b0, b1, a1);
        var d3 = Cross(a0, a1, b0);
        var d4 = Cross(a0, a1, b1);
        // A proper crossing: each segment's ends lie strictly on opposite sides of the other.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }
        // Zero means an end lies on the other's line; OnSegment then checks that it falls within
        // the segment, which also covers overlapping collinear segments.
        return (d1 == 0 && OnSegment(b0, b1, a0)) || (d2 == 0 && OnSegment(b0, b1, a1))
            || (d3 == 0 && OnSegment(a0, a1, b0)) || (d4 == 0 && OnSegment(a0, a1, b1));
    }

    /// <summary>
    /// Only a box check, so it is meaningful only for a point already known to be on the line.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.x >= MathF.Min(a.x, b.x) && p.x <= MathF.Max(a.x, b.x) && p.y >= MathF.Min(a.y, b.y) && p.y <= MathF.Max(a.y, b.y);

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.sqrMagnitude;
        // Clamping keeps the nearest point on the segment: from (0, 0) to (4, 0), point (6, 1)
        // gives t = 1.5, clamped to 1, and a squared distance of 5. A zero-length segment is
        // measured from a.
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (p - (a + ab * t)).sqrMagnitude;
    }
}

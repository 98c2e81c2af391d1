namespace Engine;

/// <summary>
/// A shape made of one or more closed paths of local points. A point is inside when it lies inside an odd
/// number of paths, so a path inside another cuts a hole. A path with fewer than three corners or no area
/// is reported once on the console and then ignored (it never hits), instead of failing every query.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];
    private bool[] _degenerate = [false];
    private bool _checked;

    /// <summary>How many paths the shape has; setting it adds empty paths or drops the last ones.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            while (_paths.Count < value)
            {
                _paths.Add([]);
            }
            if (_paths.Count > value)
            {
                _paths.RemoveRange(Math.Max(0, value), _paths.Count - Math.Max(0, value));
            }
            _checked = false;
        }
    }

    /// <summary>The first path (setting it makes the shape that one path).</summary>
    public Vector2[] points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : [];
        set
        {
            _paths.Clear();
            _paths.Add((Vector2[])value.Clone());
            _checked = false;
        }
    }

    /// <summary>All corners of all paths.</summary>
    public int GetTotalPointCount()
    {
        var n = 0;
        foreach (var p in _paths)
        {
            n += p.Length;
        }
        return n;
    }

    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (index >= _paths.Count)
        {
            pathCount = index + 1;
        }
        _paths[index] = (Vector2[])path.Clone();
        _checked = false;
    }

    public override Bounds bounds
    {
        get
        {
            Check();
            var min = new Vector2(float.MaxValue, float.MaxValue);
            var max = new Vector2(float.MinValue, float.MinValue);
            for (var i = 0; i < _paths.Count; i++)
            {
                if (_degenerate[i])
                {
                    continue;
                }
                foreach (var p in _paths[i])
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            if (min.x > max.x)
            {
                return new Bounds(Transform.position, Vector3.zero);
            }
            return WorldBounds(min + offset, max + offset);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        Check();
        var p = ToLocal(point);
        var inside = false;
        for (var i = 0; i < _paths.Count; i++)
        {
            if (!_degenerate[i] && Inside(_paths[i], p))
            {
                inside = !inside;
            }
        }
        return inside;
    }

    internal override void AppendOutline(List<Vector2> points, List<int> pathEnds)
    {
        Check();
        var m = Transform.localToWorldMatrix;
        for (var i = 0; i < _paths.Count; i++)
        {
            if (_degenerate[i])
            {
                continue;
            }
            foreach (var p in _paths[i])
            {
                AppendLocal(m, p, points);
            }
            pathEnds.Add(points.Count);
        }
    }

    /// <summary>
    /// The shape as triangles in local space (offset applied), each path cut into ears on its own; holes
    /// are not cut out of the paths around them. Degenerate paths give no triangles.
    /// </summary>
    public Mesh CreateMesh()
    {
        Check();
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i < _paths.Count; i++)
        {
            if (_degenerate[i])
            {
                continue;
            }
            var path = _paths[i];
            if (!EarClipping.Triangulate(path, triangles, vertices.Count))
            {
                Debug.LogWarning($"[PolygonCollider2D] Path {i} of \"{SceneObject.Name}\" crosses itself; its mesh is incomplete. Make the path a simple polygon.", this);
            }
            foreach (var p in path)
            {
                vertices.Add(new Vector3(p.x + offset.x, p.y + offset.y, 0));
            }
        }
        var mesh = new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    // Even-odd crossing test.
    private static bool Inside(Vector2[] path, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            var a = path[i];
            var b = path[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < ((b.x - a.x) * (p.y - a.y) / (b.y - a.y)) + a.x)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private void Check()
    {
        if (_checked)
        {
            return;
        }
        _checked = true;
        if (_degenerate.Length != _paths.Count)
        {
            _degenerate = new bool[_paths.Count];
        }
        for (var i = 0; i < _paths.Count; i++)
        {
            var path = _paths[i];
            _degenerate[i] = path.Length < 3 || MathF.Abs(EarClipping.SignedArea2(path)) <= 1e-12f;
            if (_degenerate[i])
            {
                Debug.LogWarning($"[PolygonCollider2D] Path {i} of \"{SceneObject.Name}\" has {path.Length} points and no area; it is ignored. Give it at least three points that enclose an area.", this);
            }
        }
    }
}

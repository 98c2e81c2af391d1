namespace Engine;

/// <summary>
/// Triangle geometry in an object's local space: positions, optional texture coordinates and colours
/// (one per vertex), and a triangle index list. Drawn by a <see cref="MeshRenderer"/> on an object with a
/// <see cref="MeshFilter"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    /// <summary>Vertex positions; assigning a different count drops texture coordinates and colours that no longer match.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            RecalculateBounds();
        }
    }

    /// <summary>Texture coordinates (origin lower-left), one per vertex; an empty or mismatched array means (0, 0).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = (Vector2[])(value ?? []).Clone();
    }

    /// <summary>Vertex colours, one per vertex; an empty or mismatched array means white.</summary>
    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set => _colors = (Color32[])(value ?? []).Clone();
    }

    /// <summary>Triangle indices, three per triangle. Indices outside the vertices are refused.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException($"A triangle list needs a multiple of three indices, not {t.Length}.");
            }
            foreach (var i in t)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    throw new ArgumentException($"Triangle index {i} is outside the mesh's {_vertices.Length} vertices.");
                }
            }
            _triangles = (int[])t.Clone();
        }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>The local-space box around the vertices.</summary>
    public Bounds bounds => _bounds;

    /// <summary>Moves whenever the geometry changes.</summary>
    internal int Revision { get; private set; }

    internal ReadOnlySpan<Vector3> Positions => _vertices;
    internal ReadOnlySpan<Vector2> TexCoords => _uv.Length == _vertices.Length ? _uv : default;
    internal ReadOnlySpan<Color32> Colors => _colors.Length == _vertices.Length ? _colors : default;
    internal ReadOnlySpan<int> Indices => _triangles;

    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();
    public void SetUVs(int channel, List<Vector2> v) => uv = v.ToArray();
    public void SetColors(List<Color32> c) => colors32 = c.ToArray();
    public void SetTriangles(int[] t, int submesh) => triangles = t;

    /// <summary>Remove every vertex and triangle.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _uv = [];
        _colors = [];
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        Revision++;
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var b = new Bounds(_vertices[0], Vector3.zero);
        for (var i = 1; i < _vertices.Length; i++)
        {
            b.Encapsulate(_vertices[i]);
        }
        _bounds = b;
    }

    /// <summary>A quad of <paramref name="width"/> × <paramref name="height"/> centred on the origin, texture coordinates 0-1.</summary>
    public static Mesh Quad(float width, float height)
    {
        var m = new Mesh { Name = "Quad" };
        var w = width * 0.5f;
        var h = height * 0.5f;
        m.vertices = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)];
        m.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.triangles = [0, 1, 2, 2, 3, 0];
        return m;
    }
}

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
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private readonly Vector2[][] _extraUv = [[], [], []];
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

    /// <summary>Vertex normals, one per vertex (for materials that light or bend the mesh); empty means none.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = (Vector3[])(value ?? []).Clone();
    }

    /// <summary>Vertex tangents (x, y, z and the bitangent's sign in w), one per vertex; empty means none.</summary>
    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => _tangents = (Vector4[])(value ?? []).Clone();
    }

    /// <summary>The second, third and fourth texture coordinate sets (channels 1-3), one per vertex.</summary>
    public Vector2[] uv2 { get => (Vector2[])_extraUv[0].Clone(); set => _extraUv[0] = (Vector2[])(value ?? []).Clone(); }
    public Vector2[] uv3 { get => (Vector2[])_extraUv[1].Clone(); set => _extraUv[1] = (Vector2[])(value ?? []).Clone(); }
    public Vector2[] uv4 { get => (Vector2[])_extraUv[2].Clone(); set => _extraUv[2] = (Vector2[])(value ?? []).Clone(); }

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

    internal ReadOnlySpan<Vector3> Normals => _normals.Length == _vertices.Length ? _normals : default;
    internal ReadOnlySpan<Vector4> Tangents => _tangents.Length == _vertices.Length ? _tangents : default;

    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();

    /// <summary>Set texture coordinate set <paramref name="channel"/> (0 is <see cref="uv"/>, 1-3 the others).</summary>
    public void SetUVs(int channel, List<Vector2> v)
    {
        switch (channel)
        {
            case 0: uv = v.ToArray(); break;
            case 1 or 2 or 3: _extraUv[channel - 1] = v.ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), channel, "A mesh has texture coordinate sets 0 to 3.");
        }
    }

    /// <summary>The texture coordinates of set <paramref name="channel"/> (0-3) into <paramref name="into"/>.</summary>
    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        into.AddRange(channel switch
        {
            0 => _uv,
            1 or 2 or 3 => _extraUv[channel - 1],
            _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "A mesh has texture coordinate sets 0 to 3."),
        });
    }

    public void SetColors(List<Color32> c) => colors32 = c.ToArray();
    public void SetNormals(List<Vector3> n) => normals = n.ToArray();
    public void SetTangents(List<Vector4> t) => tangents = t.ToArray();

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the faces around it (weighted by
    /// their area); a vertex on no triangle, or on only degenerate ones, faces the viewer (0, 0, -1).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].sqrMagnitude > 1e-12f ? n[i].normalized : new Vector3(0f, 0f, -1f);
        }
        _normals = n;
        Revision++;
    }
    public void SetTriangles(int[] t, int submesh) => triangles = t;

    /// <summary>A hint that the mesh changes often (this engine treats every mesh alike).</summary>
    public void MarkDynamic()
    {
    }

    /// <summary>Remove every vertex and triangle.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _uv = [];
        _colors = [];
        _normals = [];
        _tangents = [];
        _extraUv[0] = [];
        _extraUv[1] = [];
        _extraUv[2] = [];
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

namespace Engine.UI;

/// <summary>
/// The vertex builder a graphic fills when it rebuilds, and that mesh modifiers then rewrite: vertices
/// plus a triangle index list. The finished geometry is copied into the graphic's mesh.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        _vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, normal = UIVertex.DefaultNormal, tangent = UIVertex.DefaultTangent });

    /// <summary>Add a vertex with every attribute given.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent) =>
        _vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.x, uv0.y, 0, 0));

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Add a quad of four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(UIVertex[] quad) => AddUIVertexQuad(quad.AsSpan());

    /// <summary>Add vertices and their triangle indices (relative to the vertices given).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        var start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (var i in indices)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>Add a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        var start = _vertices.Count;
        _vertices.AddRange(verts);
        for (var i = 0; i + 2 < verts.Count; i += 3)
        {
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>Write the geometry as a triangle list (three vertices per triangle) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>Copy the geometry into a mesh (replacing its contents).</summary>
    public void FillMesh(UIMesh mesh)
    {
        mesh.Vertices.Clear();
        mesh.Vertices.AddRange(_vertices);
        mesh.Indices.Clear();
        mesh.Indices.AddRange(_indices);
    }

    /// <summary>
    /// Copy the geometry into a world mesh (replacing its contents): positions, the first texture
    /// coordinate set, colours, normals, tangents and triangles.
    /// </summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = _vertices.Count;
        var positions = new Vector3[n];
        var uv = new Vector2[n];
        var colors = new Color32[n];
        var normals = new Vector3[n];
        var tangents = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var v = _vertices[i];
            positions[i] = v.position;
            uv[i] = new Vector2(v.uv0.x, v.uv0.y);
            colors[i] = v.color;
            normals[i] = v.normal;
            tangents[i] = v.tangent;
        }
        mesh.Clear();
        mesh.vertices = positions;
        mesh.uv = uv;
        mesh.colors32 = colors;
        mesh.normals = normals;
        mesh.tangents = tangents;
        mesh.triangles = _indices.ToArray();
    }

    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;
}

/// <summary>Finished UI geometry of one graphic, in its local space.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
}

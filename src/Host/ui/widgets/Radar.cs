using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A radar (spider) chart on a UI canvas: a triangle fan around the object's origin whose outer vertices lie
/// on evenly turned spokes (the first after the up direction, turning counter-clockwise) at the radii in
/// <see cref="elements"/>. The mesh goes to the canvas renderer on the same object with
/// <see cref="renderMaterial"/>; <see cref="SetRadar"/> moves the outer vertices without rebuilding triangles.
/// </summary>
public sealed class Radar : Behaviour
{
    // Texture coordinate of the centre, as authored for the chart's gradient art.
    private static readonly Vector2 CenterUv = new(0f, 1f);
    private static readonly Vector4 Tangent = new(0f, 1f, 0f, -1f);

    /// <summary>Vertex count: the centre and count - 1 outer vertices.</summary>
    public int count = 4;

    /// <summary>One radius per outer vertex; a missing one counts as 0.</summary>
    public float[] elements = [];

    /// <summary>The material the chart is drawn with (the default UI material when null).</summary>
    public Material? renderMaterial;

    private Mesh? _mesh;
    private CanvasRenderer? _renderer;
    private bool _warnedCount;
    private bool _warnedRadius;

    /// <summary>The chart's mesh.</summary>
    public Mesh? mesh => _mesh;

    /// <summary>Times the triangles were built (the mesh is made at creation; <see cref="SetRadar"/> keeps them).</summary>
    public int TriangleBuilds { get; private set; }

    protected override void Awake() => Build();

    /// <summary>Move the outer vertices to the radii now in <see cref="elements"/> and hand the mesh over again.</summary>
    public void SetRadar()
    {
        if (_mesh is null || _mesh.vertexCount != Math.Max(0, count) || count < 2)
        {
            // The count changed since the mesh was made: the triangles no longer fit, so make it again.
            Build();
            return;
        }
        var vertices = _mesh.vertices;
        var step = 360f / (count - 1);
        for (var i = 1; i < count; i++)
        {
            vertices[i] = Spoke(step * i) * Radius(i - 1);
        }
        _mesh.vertices = vertices;
        _mesh.RecalculateNormals();
        Hand();
    }

    private void Build()
    {
        _mesh ??= new Mesh { Name = "Radar", HideFlags = HideFlags.DontSave };
        _mesh.Clear();
        TriangleBuilds++;
        if (count < 2)
        {
            // One vertex has no spokes, and 360 / 0 spokes has no angle: draw nothing.
            if (!_warnedCount)
            {
                _warnedCount = true;
                Debug.LogWarning($"[Radar] \"{Name}\" has count {count}; a chart needs at least 2 vertices and draws nothing.", this);
            }
            Hand();
            return;
        }
        var step = 360f / (count - 1);
        var vertices = new Vector3[count];
        var uvs = new Vector2[count];
        var tangents = new Vector4[count];
        uvs[0] = CenterUv;
        tangents[0] = Tangent;
        for (var i = 1; i < count; i++)
        {
            var dir = Spoke(step * i);
            vertices[i] = dir * Radius(i - 1);
            uvs[i] = new Vector2(dir.x, dir.y);
            tangents[i] = Tangent;
        }
        var triangles = new int[(count - 1) * 3];
        for (var l = 0; l <= count - 2; l++)
        {
            var next = l + 2 == count ? 1 : l + 2;
            triangles[l * 3] = 0;
            triangles[l * 3 + 1] = next;
            triangles[l * 3 + 2] = l + 1;
        }
        _mesh.vertices = vertices;
        _mesh.uv = uvs;
        _mesh.tangents = tangents;
        _mesh.triangles = triangles;
        _mesh.RecalculateNormals();
        Hand();
    }

    /// <summary>The up direction turned by <paramref name="degrees"/> about the view axis.</summary>
    private static Vector3 Spoke(float degrees) => Quaternion.Euler(0f, 0f, degrees) * Vector3.up;

    private float Radius(int index)
    {
        if (elements is null || index >= elements.Length)
        {
            return 0f;
        }
        var r = elements[index];
        if (float.IsFinite(r))
        {
            return r;
        }
        if (!_warnedRadius)
        {
            _warnedRadius = true;
            Debug.LogWarning($"[Radar] \"{Name}\": radius {r} at {index} is not a number; 0 is used.", this);
        }
        return 0f;
    }

    private void Hand()
    {
        if (_renderer is null || _renderer == null)
        {
            _renderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
        }
        _renderer.SetMesh(_mesh);
        _renderer.SetMaterial(renderMaterial, null);
    }
}

/*
 * Checks the mesh a radar chart builds from a vertex count and a list of radii. Chart sets both
 * and calls SetRadar, which applies them at once, so most tests read the mesh without stepping a
 * frame. Vertex 0 is the centre and the others lie on spokes, each a unit direction scaled by its
 * radius. Changing radii moves vertices only, while the triangles stay as built. Stepping the
 * scene matters only where the canvas's draw commands are inspected.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The radar chart's fan: spokes, texture coordinates, tangents, and reshaping without new triangles.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class RadarTests : IDisposable
{
    private readonly WidgetScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Compares with the vector == operator and prints both vectors on failure, as Assert.True
    /// alone would report no values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    /// <summary>
    /// The count includes the centre vertex, so a chart of count 5 takes 4 radii.
    /// </summary>
    private Radar Chart(int count, params float[] radii)
    {
        var radar = _s.Add<Radar>(new Vector2(100, 100));
        radar.count = count;
        radar.elements = radii;
        radar.SetRadar();
        return radar;
    }

    [Fact]
    public void Count_5_with_unit_radii_is_a_square_with_a_corner_pointing_up()
    {
        var radar = Chart(5, 1, 1, 1, 1);
        var mesh = radar.mesh!;
        var v = mesh.vertices;
        Assert.Equal(5, v.Length);
        Assert.Equal(Vector3.zero, v[0]);
        // Each spoke turns 90 degrees on from the last, the fourth back to straight up.
        Near(new Vector3(-1, 0, 0), v[1]);
        Near(new Vector3(0, -1, 0), v[2]);
        Near(new Vector3(1, 0, 0), v[3]);
        Near(new Vector3(0, 1, 0), v[4]);
        // Each triangle is the centre, the next spoke, then the current one. The last triangle
        // wraps round to vertex 1, which closes the fan.
        Assert.Equal([0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4], mesh.triangles);
        Assert.Equal(new Vector2(0, 1), mesh.uv[0]);
        Assert.True(new Vector2(-1, 0) == mesh.uv[1], $"uv {mesh.uv[1]}");
        Assert.All(mesh.tangents, t => Assert.Equal(new Vector4(0, 1, 0, -1), t));
        Assert.Equal(5, mesh.normals.Length);
    }

    [Fact]
    public void SetRadar_moves_the_outer_vertices_and_keeps_the_triangles()
    {
        var radar = Chart(5, 1, 1, 1, 1);
        var triangles = radar.mesh!.triangles;
        var builds = radar.TriangleBuilds;
        radar.elements = [2, 0.5f, 1, 3];
        radar.SetRadar();
        Assert.Equal(builds, radar.TriangleBuilds);
        Assert.Equal(triangles, radar.mesh!.triangles);
        // Radius 2 along (-1, 0) gives (-2, 0), and radius 3 along (0, 1) gives (0, 3).
        Near(new Vector3(-2, 0, 0), radar.mesh.vertices[1]);
        Near(new Vector3(0, 3, 0), radar.mesh.vertices[4]);
        // The texture coordinates stay the unscaled directions.
        Assert.True(new Vector2(-1, 0) == radar.mesh.uv[1], $"uv {radar.mesh.uv[1]}");
    }

    [Fact]
    public void The_canvas_draws_the_mesh_with_the_render_material()
    {
        var radar = Chart(5, 10, 10, 10, 10);
        var material = new Material(Shader.Find("UI/Default")!);
        radar.renderMaterial = material;
        radar.SetRadar();
        _s.Step();
        // The material is created in this test, so matching it by reference picks out the chart's
        // own command. Its four triangles make 12 indices.
        var command = Assert.Single(RenderPipeline.LastFrame.Commands.ToArray(), c => ReferenceEquals(c.material, material));
        Assert.Equal(12, command.indexCount);
        var renderer = radar.SceneObject.GetComponent<CanvasRenderer>()!;
        Assert.Same(radar.mesh, renderer.GetMesh());
    }

    [Fact]
    public void Missing_radii_count_as_zero_and_a_count_below_2_draws_nothing()
    {
        // Made with the defaults (count 4, no radii): three spokes of length 0.
        var radar = _s.Add<Radar>(new Vector2(100, 100));
        // The centre and three spokes make 4 vertices. They exist before any call to SetRadar
        // here, since adding the component already builds the mesh.
        Assert.Equal(4, radar.mesh!.vertexCount);
        Assert.All(radar.mesh.vertices, v => Assert.Equal(Vector3.zero, v));
        // Capture has to start before SetRadar, which writes one "[Radar]" message when the count
        // is too low and empties the mesh.
        using var console = new ConsoleCapture();
        radar.count = 1;
        radar.SetRadar();
        Assert.Equal(0, radar.mesh.vertexCount);
        Assert.Single(console.With("[Radar]"));
        _s.Step();
        Assert.Equal(0, RenderPipeline.LastFrame.IndexCount);
    }
}

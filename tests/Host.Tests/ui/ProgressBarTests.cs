/*
 * Builds progress bars over one shared sprite and checks the geometry, texture coordinates and
 * rebuild count they produce. The constructor steps the loop once and makes the sprite, then Bar
 * creates the object with its mesh components, configures it and steps again so that the mesh can
 * be read. The sprite covers only the middle of its texture, so a test can tell sprite-relative
 * coordinates from whole-texture ones. The bar's local space starts at its lower left corner and
 * measures 1 by 0.4.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The world progress bar's mesh: strips, pies and the texture it hands the renderer.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ProgressBarTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly Sprite _sprite;

    public ProgressBarTests()
    {
        _t.Step();
        // A 100 x 40 pixel sprite in the middle of a 200 x 80 texture, 100 pixels per unit: a 1 x 0.4 quad.
        _sprite = Sprite.Create(new Texture2D(200, 80), new Rect(50, 20, 100, 40), new Vector2(0.5f, 0.5f), 100f);
    }

    public void Dispose() => _t.Dispose();

    private ProgressBar Bar(Image.FillMethod method, float fill, int origin = 0)
    {
        var o = new SceneObject("Bar");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var bar = o.AddComponent<ProgressBar>();
        bar.sprite = _sprite;
        bar.fillMethod = method;
        // The origin is set after the method because switching the method resets the origin to 0.
        // In the opposite order the requested origin could be lost.
        bar.m_FillOrigin = origin;
        bar.fillAmount = fill;
        _t.Step();
        return bar;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, in x and y only. Taking the
    /// absolute value makes winding irrelevant, but overlapping triangles would count twice. An
    /// empty mesh gives 0.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        }
        return area;
    }

    [Fact]
    public void Horizontal_quarter_keeps_a_quarter_of_the_width_and_of_the_u_range()
    {
        var bar = Bar(Image.FillMethod.Horizontal, 0.25f);
        var mesh = bar.mesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(0.25f, mesh.vertices.Max(p => p.x), 5);
        Assert.Equal(0.4f, mesh.vertices.Max(p => p.y), 5);
        // The sprite spans u = 50/200 to 150/200, that is 0.25 to 0.75. A quarter of that 0.5
        // range is 0.125, so the strip ends at 0.375. In v it spans 20/80 to 60/80, and the
        // horizontal fill leaves the top at 0.75.
        Assert.Equal(0.25f, mesh.uv.Min(u => u.x), 5);
        Assert.Equal(0.25f + 0.125f, mesh.uv.Max(u => u.x), 5);
        Assert.Equal(0.75f, mesh.uv.Max(u => u.y), 5);
    }

    [Fact]
    public void From_the_right_the_strip_ends_at_the_right_edge()
    {
        var mesh = Bar(Image.FillMethod.Horizontal, 0.5f, origin: 1).mesh!;
        Assert.Equal(0.5f, mesh.vertices.Min(p => p.x), 5);
        Assert.Equal(1f, mesh.vertices.Max(p => p.x), 5);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal)]
    [InlineData(Image.FillMethod.Radial360)]
    public void Fill_0_draws_nothing(Image.FillMethod method) => Assert.Equal(0, Bar(method, 0f).mesh!.vertexCount);

    [Fact]
    public void Radial360_at_half_from_origin_0_draws_the_two_left_quarters()
    {
        var mesh = Bar(Image.FillMethod.Radial360, 0.5f).mesh!;
        // Two full quarters at 4 vertices each make 8. Together they cover half of the 1 x 0.4
        // quad, an area of 0.2, all of it left of x = 0.5.
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(0.2f, Area(mesh), 4);
        Assert.Equal(0.5f, mesh.vertices.Max(p => p.x), 5);
        Assert.Equal(0f, mesh.vertices.Min(p => p.x), 5);
    }

    [Fact]
    public void Radial_pieces_are_cut_in_the_quads_proportions()
    {
        // An eighth of a Radial360 covers an eighth of the quad even though the quad is not square.
        var mesh = Bar(Image.FillMethod.Radial360, 0.125f).mesh!;
        // The whole quad has area 0.4, so an eighth is 0.05. Cutting by true angle on this wide
        // quad would give a different area.
        Assert.Equal(0.4f / 8f, Area(mesh), 4);
    }

    [Fact]
    public void A_new_method_resets_the_origin_and_a_same_value_does_not_rebuild()
    {
        var bar = Bar(Image.FillMethod.Radial90, 0.5f, origin: 2);
        var built = bar.BuildCount;
        bar.fillAmount = 0.5f;
        bar.fillMethod = Image.FillMethod.Radial90;
        // No frame is stepped between the setters and the count, so a rebuild must show as soon as
        // the setter returns.
        Assert.Equal(built, bar.BuildCount);
        bar.fillMethod = Image.FillMethod.Vertical;
        Assert.Equal(0, bar.m_FillOrigin);
        Assert.Equal(built + 1, bar.BuildCount);
    }

    [Fact]
    public void The_sprites_texture_reaches_the_renderer_through_its_property_block_and_draws()
    {
        var bar = Bar(Image.FillMethod.Horizontal, 1f);
        var renderer = bar.SceneObject.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Same(_sprite.texture, block.GetTexture("_MainTex"));
        // The bar is a world mesh, so a camera has to look at it before a frame holds a draw
        // command for it.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.Transform.position = new Vector3(0, 0, -10);
        _t.Step();
        Assert.Contains(RenderPipeline.LastFrame.Commands.ToArray(), c => ReferenceEquals(c.texture, _sprite.texture));
    }
}

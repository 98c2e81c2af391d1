/*
 * Feeds bad content values (oversized borders, negative or NaN fills, stray polygon indices, NaN
 * sizes) to the image, bar, portrait and layout widgets and checks what they draw and log. The
 * tests place widgets in a WidgetScene or build a bare SceneObject, set the bad value, and step
 * the loop so the meshes rebuild. They then read the mesh and the entries gathered by
 * ConsoleCapture, which records from construction to disposal. Both helpers are new for each test,
 * so a count of one warning covers that test alone.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>Bad values from content: each gives one clear warning and sane drawing; no rebuild throws.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class WidgetBadInputTests : IDisposable
{
    private readonly WidgetScene _s = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Exceptions thrown during a rebuild are looked for in the log, not in the test's own call
    /// stack, so this check belongs at the end, after the last step.
    /// </summary>
    private void AssertNothingThrew() =>
        Assert.DoesNotContain(_console.Entries, e => e.Type is LogType.Exception or LogType.Error);

    /// <summary>
    /// Checks x, y and both texture coordinates of each vertex. An empty mesh passes, so callers
    /// that expect drawing must also check that vertices exist.
    /// </summary>
    private static void AssertFinite(UIMesh mesh) =>
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y)
            && float.IsFinite(v.uv0.x) && float.IsFinite(v.uv0.y), $"vertex {v.position} / {v.uv0}"));

    [Fact]
    public void A_sprite_border_larger_than_the_sprite_is_shrunk_with_a_warning_and_the_mirror_still_draws()
    {
        var sprite = Sprite.Create(new Texture2D(20, 20), new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100f, new Vector4(30, 5, 30, 5));
        Assert.Contains(_console.Entries, e => e.Type == LogType.Warning && e.Text.Contains("does not fit its 20 x 20 pixels", StringComparison.Ordinal));
        // Left and right ask for 30 + 30 = 60 pixels of a 20 pixel width, so each shrinks to 10.
        // Bottom and top need only 5 + 5 = 10 of 20 and stay as given.
        Assert.Equal(new Vector4(10, 5, 10, 5), sprite.border);
        var image = _s.Add<Image>(new Vector2(60, 40));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.SceneObject.AddComponent<Mirror>();
        _s.Step();
        Assert.NotEmpty(image.mesh.Vertices);
        AssertFinite(image.mesh);
        // The default pivot is the centre, so a 60 wide image spans -30 to 30, and mirrored pieces
        // must stay inside that.
        Assert.All(image.mesh.Vertices, v => Assert.InRange(v.position.x, -30f, 30f));
        AssertNothingThrew();
    }

    [Fact]
    public void A_negative_fill_warns_and_draws_nothing()
    {
        var image = _s.Add<Image>(new Vector2(50, 50));
        image.sprite = Sprite.Create(new Texture2D(8, 8), 8f);
        image.type = Image.Type.Filled;
        image.fillAmount = -0.5f;
        var o = new SceneObject("Bar");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var bar = o.AddComponent<ProgressBar>();
        bar.sprite = image.sprite;
        bar.fillAmount = float.NaN;
        _s.Step();
        Assert.Empty(image.mesh.Vertices);
        Assert.Equal(0, bar.mesh!.vertexCount);
        Assert.Single(_console.With("[Image] fillAmount -0.5"));
        Assert.Single(_console.With("[ProgressBar] fillAmount NaN"));
        AssertNothingThrew();
    }

    [Fact]
    public void A_bar_without_a_sprite_draws_an_empty_mesh_and_says_so_once()
    {
        var o = new SceneObject("Bar");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var bar = o.AddComponent<ProgressBar>();
        _s.Step();
        // These changes follow the first step. Reading the mesh and the log afterwards shows that
        // more property changes do not repeat the warning.
        bar.fillAmount = 0.5f;
        bar.fillMethod = Image.FillMethod.Radial180;
        Assert.NotNull(bar.mesh);
        Assert.Equal(0, bar.mesh!.vertexCount);
        Assert.Same(bar.mesh, o.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Single(_console.With("[ProgressBar] \"Bar\" has no sprite"));
        AssertNothingThrew();
    }

    [Fact]
    public void A_polygon_with_too_few_points_draws_the_rectangle_and_bad_triangles_are_dropped_once()
    {
        var head = _s.Add<Head>(new Vector2(100, 100));
        head.texture = new Texture2D(64, 64);
        head.headType = HeadType.Polygon;
        head.polygonVerts.AddRange([new Vector2(0, 0), new Vector2(10, 0)]);
        // Two points cannot form a polygon, so the mesh falls back to the four corners of the
        // rectangle, even though a triangle is listed.
        head.polygonTris.AddRange([0, 1, 2]);
        _s.Step();
        Assert.Equal(4, head.mesh.Vertices.Count);
        head.polygonVerts.Add(new Vector2(0, 10));
        // The third point makes triangle 0, 1, 2 valid. The added 0, 1, 7 goes past the last index
        // 2, and 2, 1, -1 goes below zero, so both are left out. Updating twice proves the warning
        // is not repeated.
        head.polygonTris.AddRange([0, 1, 7, 2, 1, -1]);
        head.UpdateShow(0);
        head.UpdateShow(0);
        Assert.Equal([0, 1, 2], head.mesh.Indices);
        Assert.Single(_console.With("polygon triangle(s) name vertices past its 3 points"));
        AssertNothingThrew();
    }

    [Fact]
    public void Not_a_number_sizes_warn_once_and_draw_nothing_until_the_size_is_sane()
    {
        var head = _s.Add<Head>(new Vector2(float.NaN, 100));
        head.texture = new Texture2D(64, 64);
        head.headType = HeadType.Circle;
        var image = _s.Add<Image>(new Vector2(100, float.PositiveInfinity));
        image.SceneObject.AddComponent<Mirror>();
        var layout = _s.Add<ZuCenterLayout>(new Vector2(float.NaN, float.NaN));
        // Three frames give a repeated warning the chance to show up; one entry per widget is
        // expected.
        _s.Step(3);
        Assert.Empty(head.mesh.Vertices);
        Assert.Empty(image.mesh.Vertices);
        Assert.Single(_console.With("[Graphic] \"Head\" has a rectangle that is not a number"));
        Assert.Single(_console.With("[ZuCenterLayout]"));
        head.textureOriginSize = new Vector2(float.NaN, -3);
        head.factor = float.NaN;
        // The size is repaired while the origin size and factor are still bad, so the full 31
        // vertex circle must come back with finite coordinates despite them.
        head.rectTransform.sizeDelta = new Vector2(100, 100);
        _s.Step();
        Assert.Equal(31, head.mesh.Vertices.Count);
        AssertFinite(head.mesh);
        Assert.Single(_console.With("[Head] textureOriginSize"));
        Assert.NotNull(layout);
        AssertNothingThrew();
    }
}

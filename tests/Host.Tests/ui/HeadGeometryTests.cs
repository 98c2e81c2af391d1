/*
 * Checks the mesh that Head builds for its shapes by reading vertices, indices and texture
 * coordinates directly. Tests usually make a head with Portrait, set its properties and step the
 * scene, because property changes reach the mesh on a step; UpdateShow(0) is the way to rebuild
 * without one. RebuildCount shows when a rebuild happened. xUnit creates a new instance for each
 * test case, so each case has its own scene.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The portrait frame's shapes: counts, texture coordinates at the pivot and at the corners, fallbacks.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class HeadGeometryTests : IDisposable
{
    private readonly WidgetScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The default texture is as large as the default origin size, 613 x 1334, so expected
    /// coordinates can be written as pixels divided by those numbers.
    /// </summary>
    private Head Portrait(HeadType type, Vector2 size, Vector2? pivot = null, int textureW = 613, int textureH = 1334)
    {
        var head = _s.Add<Head>(size, pivot);
        head.texture = new Texture2D(textureW, textureH);
        head.headType = type;
        return head;
    }

    public static TheoryData<HeadType, int, int> Counts => new()
    {
        { HeadType.Circle, 31, 30 },
        { HeadType.Rect, 4, 2 },
        { HeadType.Parallelogram, 4, 2 },
        { HeadType.Full, 4, 2 },
        // Without points the polygon falls back to the rectangle.
        { HeadType.Polygon, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Each_shape_has_its_vertex_and_triangle_count(HeadType type, int vertices, int triangles)
    {
        var head = Portrait(type, new Vector2(100, 100));
        _s.Step();
        // The circle is a fan: one centre vertex plus 30 rim vertices make 31, and each rim
        // segment gives one triangle.
        Assert.Equal(vertices, head.mesh.Vertices.Count);
        Assert.Equal(triangles * 3, head.mesh.Indices.Count);
    }

    [Theory]
    [InlineData(HeadType.Circle)]
    [InlineData(HeadType.Rect)]
    [InlineData(HeadType.Full)]
    [InlineData(HeadType.Polygon)]
    public void Without_a_texture_nothing_is_drawn(HeadType type)
    {
        // Added directly and not through Portrait, which would assign a texture.
        var head = _s.Add<Head>(new Vector2(100, 100));
        head.headType = type;
        _s.Step();
        Assert.Empty(head.mesh.Vertices);
        Assert.Same(Texture2D.whiteTexture, head.mainTexture);
    }

    [Fact]
    public void With_the_defaults_the_pivot_shows_the_portraits_top_left_corner()
    {
        // The centre point defaults to (0, 0), counted in pixels from the texture's top-left
        // corner, while v grows upwards. The fan's centre vertex therefore gets u = 0 and v = 1.
        var head = Portrait(HeadType.Circle, new Vector2(100, 100));
        _s.Step();
        var centre = head.mesh.Vertices[0];
        Assert.Equal(Vector3.zero, centre.position);
        Assert.Equal(0f, centre.uv0.x, 6);
        Assert.Equal(1f, centre.uv0.y, 6);
    }

    [Fact]
    public void A_rect_with_factor_2_spans_200_of_613_and_maps_its_corners_around_the_centre_point()
    {
        var head = Portrait(HeadType.Rect, new Vector2(100, 100));
        head.factor = 2;
        // Half of 613 x 1334, so the pivot shows the middle of the texture.
        head.centerPosition = new Vector2(306.5f, 667f);
        _s.Step();
        var v = head.mesh.Vertices;
        // The factor is texture pixels per unit: 100 units wide times 2 covers 200 pixels.
        Assert.Equal(200f / 613f, v[2].uv0.x - v[0].uv0.x, 5);
        Assert.Equal(200f / 1334f, v[2].uv0.y - v[0].uv0.y, 5);
        // Corners in order: lower-left, upper-left, upper-right, lower-right, centred on (0.5, 0.5).
        Assert.Equal(new Vector3(-50, -50, 0), v[0].position);
        Assert.Equal(new Vector3(-50, 50, 0), v[1].position);
        // The left edge is 50 units from the pivot, which is 100 pixels at factor 2.
        Assert.Equal(0.5f - 100f / 613f, v[1].uv0.x, 5);
        Assert.Equal(0.5f + 100f / 1334f, v[1].uv0.y, 5);
        Assert.Equal([0, 1, 2, 2, 3, 0], head.mesh.Indices);
    }

    [Fact]
    public void A_parallelogram_leans_its_top_right_and_shifts_u_without_the_factor()
    {
        // A pivot at the lower-left corner makes positions run from 0 to the full size, so the
        // lean of 20 units can be read straight from them.
        var rect = Portrait(HeadType.Rect, new Vector2(100, 50), new Vector2(0, 0));
        var slanted = Portrait(HeadType.Parallelogram, new Vector2(100, 50), new Vector2(0, 0));
        rect.factor = slanted.factor = 3;
        _s.Step();
        var r = rect.mesh.Vertices;
        var p = slanted.mesh.Vertices;
        Assert.Equal(new Vector3(20, 50, 0), p[1].position);
        Assert.Equal(new Vector3(80, 0, 0), p[3].position);
        // The lean adds 20 / 613 to u although the factor is 3; scaled by the factor it would be
        // 60 / 613. The lower-left and upper-right corners do not move and match the rectangle
        // exactly.
        Assert.Equal(r[1].uv0.x + 20f / 613f, p[1].uv0.x, 5);
        Assert.Equal(r[3].uv0.x - 20f / 613f, p[3].uv0.x, 5);
        Assert.Equal(r[0], p[0]);
        Assert.Equal(r[2], p[2]);
    }

    [Fact]
    public void Circle_rim_has_the_pivot_share_of_the_width_as_radius_and_maps_points_by_the_factor()
    {
        var head = Portrait(HeadType.Circle, new Vector2(80, 80), textureW: 400, textureH: 800);
        head.textureOriginSize = new Vector2(400, 800);
        head.factor = 2;
        head.centerPosition = new Vector2(200, 200);
        _s.Step();
        var rim = head.mesh.Vertices[1];
        // Half of the 80-unit width lies right of the pivot, so the radius is 40 and the rim
        // starts on the positive x axis.
        Assert.Equal(new Vector3(40, 0, 0), rim.position);
        Assert.Equal(0.5f + 2f * 40f / 400f, rim.uv0.x, 5);
        // The rim point is level with the centre, 200 of 800 pixels below the top: 1 - 200 / 800 =
        // 0.75.
        Assert.Equal(0.75f, rim.uv0.y, 5);
        // Skipping 28 triangles leaves the last two. The final one returns to rim vertex 1 and
        // closes the circle.
        Assert.Equal([29, 0, 30, 30, 0, 1], head.mesh.Indices.Skip(28 * 3).ToArray());
    }

    [Fact]
    public void An_origin_size_of_0_uses_the_textures_own_size_without_a_warning()
    {
        // Capturing starts before the heads exist, so a message logged while they are set up would
        // be seen too.
        using var console = new ConsoleCapture();
        var own = Portrait(HeadType.Circle, new Vector2(80, 80), textureW: 400, textureH: 800);
        own.textureOriginSize = new Vector2(400, 800);
        var zero = Portrait(HeadType.Circle, new Vector2(80, 80), textureW: 400, textureH: 800);
        zero.textureOriginSize = Vector2.zero;
        foreach (var head in new[] { own, zero })
        {
            head.centerPosition = new Vector2(100, 200);
        }
        _s.Step();
        // The centre point maps through the texture's 400 x 800, not the default 613 x 1334.
        Assert.Equal(0.25f, zero.mesh.Vertices[0].uv0.x, 5);
        Assert.Equal(0.75f, zero.mesh.Vertices[0].uv0.y, 5);
        Assert.Equal(own.mesh.Vertices, zero.mesh.Vertices);
        Assert.Empty(console.With("[Head]"));
    }

    [Fact]
    public void Full_shows_the_whole_texture_whatever_the_centre_and_factor()
    {
        var head = Portrait(HeadType.Full, new Vector2(60, 90));
        head.factor = 7;
        head.centerPosition = new Vector2(10, 10);
        _s.Step();
        // Corners run lower-left, upper-left, upper-right, lower-right, as in the rectangle.
        Assert.Equal(new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) }, head.mesh.Vertices.Select(v => (v.uv0.x, v.uv0.y)));
    }

    [Fact]
    public void A_polygon_adds_its_triangles_and_maps_its_points()
    {
        var head = Portrait(HeadType.Polygon, new Vector2(100, 100));
        head.polygonVerts.AddRange([new Vector2(0, 0), new Vector2(50, 0), new Vector2(0, 50), new Vector2(50, 50)]);
        // A trailing incomplete triple is ignored.
        head.polygonTris.AddRange([0, 1, 2, 2, 1, 3, 0]);
        // Rebuilds immediately, so the mesh can be read without stepping the scene.
        head.UpdateShow(0);
        Assert.Equal(4, head.mesh.Vertices.Count);
        Assert.Equal([0, 1, 2, 2, 1, 3], head.mesh.Indices);
        // Factor 1 and centre (0, 0) are still in force, so 50 units right of the pivot is pixel
        // 50.
        Assert.Equal(50f / 613f, head.mesh.Vertices[1].uv0.x, 5);
    }

    [Fact]
    public void A_two_point_polygon_falls_back_to_the_rectangle()
    {
        var rect = Portrait(HeadType.Rect, new Vector2(100, 100));
        var poly = Portrait(HeadType.Polygon, new Vector2(100, 100));
        poly.polygonVerts.AddRange([new Vector2(0, 0), new Vector2(50, 0)]);
        // The indices form a complete triple, so it is the number of points that triggers the
        // fallback.
        poly.polygonTris.AddRange([0, 1, 0]);
        _s.Step();
        Assert.Equal(rect.mesh.Vertices, poly.mesh.Vertices);
    }

    [Fact]
    public void UpdateShow_0_rebuilds_at_once_and_3_at_the_end_of_each_of_the_next_three_frames()
    {
        var head = Portrait(HeadType.Rect, new Vector2(100, 100));
        _s.Step();
        // Taken after the first step, so the initial build is not counted.
        var built = head.RebuildCount;
        head.UpdateShow(0);
        Assert.Equal(built + 1, head.RebuildCount);
        built = head.RebuildCount;
        head.UpdateShow(3);
        var perFrame = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            _s.Step();
            // The baseline moves along each frame, so the list holds rebuilds per frame and not a
            // running total.
            perFrame.Add(head.RebuildCount - built);
            built = head.RebuildCount;
        }
        Assert.Equal([1, 1, 1, 0, 0], perFrame);
    }

    [Fact]
    public void Setting_the_same_value_does_not_rebuild_and_a_new_one_does()
    {
        var head = Portrait(HeadType.Rect, new Vector2(100, 100));
        _s.Step();
        var built = head.RebuildCount;
        // These four assignments repeat what the head already holds: the defaults for the first
        // three and the type given to Portrait.
        head.factor = 1;
        head.centerPosition = Vector2.zero;
        head.textureOriginSize = Head.DefaultOriginSize;
        head.headType = HeadType.Rect;
        _s.Step();
        Assert.Equal(built, head.RebuildCount);
        head.factor = 1.5f;
        _s.Step();
        Assert.Equal(built + 1, head.RebuildCount);
    }

    [Fact]
    public void SavePolygon_captures_the_collider_in_the_graphics_space()
    {
        var head = Portrait(HeadType.Polygon, new Vector2(100, 100));
        var collider = head.SceneObject.AddComponent<PolygonCollider2D>();
        // A 20 x 20 square: four corners, split into two triangles, give the six indices expected
        // below.
        collider.points = [new Vector2(-10, -10), new Vector2(10, -10), new Vector2(10, 10), new Vector2(-10, 10)];
        head.SavePolygon();
        Assert.Equal(4, head.polygonVerts.Count);
        Assert.Equal(6, head.polygonTris.Count);
        // Only membership is checked, so the order in which the corners are saved stays free.
        Assert.Contains(new Vector2(10, 10), head.polygonVerts);
        _s.Step();
        Assert.Equal(4, head.mesh.Vertices.Count);
        Assert.Equal(6, head.mesh.Indices.Count);
    }
}

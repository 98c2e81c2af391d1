/*
 * Places colliders in a headless scene and compares point tests, bounds, meshes and ray tests with
 * values worked out by hand. At builds the placed object, each test adds its collider, and the
 * constructor has run one frame before that. Physics.queriesHitTriggers and Debug.MessageReceived
 * are shared by the whole process, so the tests that change them put them back in a finally block.
 */
namespace Engine.Tests.Physics;

/// <summary>Point tests, bounds and meshes of the 2D shapes, and the 3D box's ray test.</summary>
public sealed class Collider2DTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public Collider2DTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The angle is in degrees, counter-clockwise around z. Scale on z stays 1, as the shapes are
    /// flat.
    /// </summary>
    private static SceneObject At(float x, float y, float angle = 0, float sx = 1, float sy = 1)
    {
        var o = new SceneObject("shape");
        o.Transform.position = new Vector3(x, y, 0);
        o.Transform.rotation = Quaternion.Euler(0, 0, angle);
        o.Transform.localScale = new Vector3(sx, sy, 1);
        return o;
    }

    [Theory]
    // A 2x1 box at (10, 0).
    [InlineData(0f, 1f, 1f, 10.9f, 0.4f, true)]
    [InlineData(0f, 1f, 1f, 11.1f, 0f, false)]
    [InlineData(0f, 1f, 1f, 10f, 0.6f, false)]
    // Turned 90 degrees: now 1 wide and 2 high.
    [InlineData(90f, 1f, 1f, 10f, 0.9f, true)]
    [InlineData(90f, 1f, 1f, 10.9f, 0f, false)]
    // Scaled 3x on y.
    [InlineData(0f, 1f, 3f, 10f, 1.4f, true)]
    [InlineData(0f, 1f, 3f, 10f, 1.6f, false)]
    public void Box_point_test_follows_rotation_and_scale(float angle, float sx, float sy, float px, float py, bool inside)
    {
        var box = At(10, 0, angle, sx, sy).AddComponent<BoxCollider2D>();
        // The half sizes are 1 and 0.5 before the transform. Scaled 3x on y, the half height is
        // 1.5, which puts 1.4 inside and 1.6 outside.
        box.size = new Vector2(2, 1);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(px, py)));
        // The scene-wide query must find this same collider, or not find it, just as its own test
        // says; no other shape in the scene can answer instead.
        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(px, py)) == box);
    }

    [Theory]
    [InlineData(1f, 1f, 1.9f, 0f, true)]
    [InlineData(1f, 1f, 2.1f, 0f, false)]
    // The larger scale sets the radius: 2 x 2 = 4.
    [InlineData(2f, 0.5f, 0f, 3.9f, true)]
    [InlineData(2f, 0.5f, 4.1f, 0f, false)]
    public void Circle_point_test_uses_the_larger_scale(float sx, float sy, float px, float py, bool inside)
    {
        // At scale (2, 0.5) the point (0, 3.9) tells the rules apart: the y scale alone would give
        // a radius of 1 and miss it.
        var circle = At(0, 0, 0, sx, sy).AddComponent<CircleCollider2D>();
        circle.radius = 2;
        Assert.Equal(inside, circle.OverlapPoint(new Vector2(px, py)));
    }

    private static readonly Vector2[] Outer = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
    /// <summary>
    /// Runs counter-clockwise like Outer, so it is the nesting of the paths that makes the hole,
    /// not an opposite winding.
    /// </summary>
    private static readonly Vector2[] Hole = [new(4, 4), new(6, 4), new(6, 6), new(4, 6)];
    // An L: the square's upper-right quarter cut away.
    private static readonly Vector2[] L = [new(0, 0), new(10, 0), new(10, 5), new(5, 5), new(5, 10), new(0, 10)];

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(5f, 5f, false)] // in the hole
    [InlineData(3.9f, 5f, true)]
    [InlineData(11f, 5f, false)]
    public void Polygon_paths_inside_paths_are_holes(float px, float py, bool inside)
    {
        var poly = At(0, 0).AddComponent<PolygonCollider2D>();
        // The count comes first, so that paths 0 and 1 exist when they are set.
        poly.pathCount = 2;
        poly.SetPath(0, Outer);
        poly.SetPath(1, Hole);
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(px, py)));
    }

    [Fact]
    public void Bounds_are_world_boxes_around_the_shapes()
    {
        var box = At(10, 0, 90).AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 1);
        box.offset = new Vector2(1, 0);
        // Local x 0..2 (offset 1), y -0.5..0.5, turned a quarter to the left.
        AssertBounds(new Vector2(9.5f, 0f), new Vector2(10.5f, 2f), box.bounds);
        // The collider's default radius of 0.5, times the larger scale 2, gives 1 in both
        // directions around (1, 2), although y is not scaled.
        var circle = At(1, 2, 0, 2, 1).AddComponent<CircleCollider2D>();
        AssertBounds(new Vector2(0, 1), new Vector2(2, 3), circle.bounds);
        var poly = At(0, 0, 0, 2, 1).AddComponent<PolygonCollider2D>();
        // Only x is doubled, so the 10 by 10 extent of the L becomes 20 by 10.
        poly.points = L;
        AssertBounds(new Vector2(0, 0), new Vector2(20, 10), poly.bounds);
    }

    private static void AssertBounds(Vector2 min, Vector2 max, Bounds b)
    {
        Assert.Equal(min.x, b.min.x, 4);
        Assert.Equal(min.y, b.min.y, 4);
        Assert.Equal(max.x, b.max.x, 4);
        Assert.Equal(max.y, b.max.y, 4);
    }

    /// <summary>
    /// A simple polygon with n corners splits into n - 2 triangles: 2 for the square and 4 for the
    /// six-cornered L. The L's area is 100 less the missing 25. The reversed path must give the
    /// same result, so input winding does not matter.
    /// </summary>
    public static TheoryData<string, Vector2[], int, float> Polygons => new()
    {
        { "square", Outer, 2, 100f },
        { "concave L", L, 4, 75f },
        { "L clockwise", L.Reverse().ToArray(), 4, 75f },
    };

    /// <summary>
    /// Four checks together prove an exact cover: the triangle count, the winding, each centre
    /// inside the shape, and an area sum equal to the polygon's. A gap or an overlap would change
    /// the sum, and a triangle across the notch would put area in the wrong place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_covers_the_polygon_exactly(string name, Vector2[] path, int triangles, float area)
    {
        var poly = At(0, 0).AddComponent<PolygonCollider2D>();
        poly.points = path;
        var mesh = poly.CreateMesh();
        var t = mesh.triangles;
        var v = mesh.vertices;
        Assert.True(t.Length == triangles * 3, name);
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // Twice the signed area, positive for counter-clockwise corners. For (0, 0), (10, 0),
            // (10, 10) it is 100, so the triangle adds 50, half of the square.
            var cross = ((b.x - a.x) * (c.y - a.y)) - ((b.y - a.y) * (c.x - a.x));
            Assert.True(cross > 0, $"{name}: triangle {i / 3} is not counter-clockwise");
            sum += cross / 2;
            // Every triangle lies inside the shape: its centre is a point of the collider.
            Assert.True(poly.OverlapPoint(new Vector2((a.x + b.x + c.x) / 3, (a.y + b.y + c.y) / 3)), name);
        }
        Assert.Equal(area, sum, 3);
    }

    [Fact]
    public void A_degenerate_path_is_reported_once_and_never_hits()
    {
        var warnings = new List<string>();
        LogHandler h = (c, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(c);
            }
        };
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; left in place, it would go on collecting the warnings of later tests.
        Debug.MessageReceived += h;
        try
        {
            var poly = At(0, 0).AddComponent<PolygonCollider2D>();
            poly.pathCount = 2;
            poly.SetPath(0, Outer);
            // Three points on one line enclose no area, so the path cannot be cut into triangles.
            poly.SetPath(1, [new(20, 0), new(30, 0), new(40, 0)]);
            Assert.True(poly.OverlapPoint(new Vector2(1, 1)));
            // The point lies exactly on the flat path and still must not count as a hit.
            Assert.False(poly.OverlapPoint(new Vector2(30, 0)));
            // Reads the bounds once more than the checks need, to give the warning another chance
            // to repeat.
            _ = poly.bounds;
            Assert.Equal(2, poly.CreateMesh().triangles.Length / 3);
            // The limit is 10 and not 40, so the bad path adds nothing to the bounds either.
            Assert.Equal(10f, poly.bounds.max.x, 4);
            // Point tests, bounds and mesh have all met the bad path by now, yet only one warning
            // may exist; it names the path by its index from 0.
            var single = Assert.Single(warnings);
            Assert.Contains("Path 1", single, StringComparison.Ordinal);
        }
        finally
        {
            Debug.MessageReceived -= h;
        }
    }

    /// <summary>
    /// The near box is a trigger and the far one is solid. Collide and Ignore decide for
    /// themselves, so Ignore skips the near box although the global flag is true; only UseGlobal
    /// follows the flag.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, "near")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "far")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "near")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "far")]
    public void Ray_tests_answer_the_nearest_box_and_skip_triggers_when_told(QueryTriggerInteraction query, bool global, string expected)
    {
        var near = new SceneObject("near");
        near.Transform.position = new Vector3(0, 0, 3);
        near.AddComponent<BoxCollider>().isTrigger = true;
        var far = new SceneObject("far");
        far.Transform.position = new Vector3(0, 0, 8);
        far.AddComponent<BoxCollider>();
        // The class is written with its namespace because plain "Physics" here means the namespace
        // Engine.Tests.Physics.
        var old = Engine.Physics.queriesHitTriggers;
        Engine.Physics.queriesHitTriggers = global;
        try
        {
            Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f, Engine.Physics.AllLayers, query));
            Assert.Equal(expected, hit.transform!.SceneObject.Name);
        }
        finally
        {
            Engine.Physics.queriesHitTriggers = old;
        }
    }

    /// <summary>
    /// The columns are origin, direction, maximum distance, and the expected hit and distance. The
    /// near face is at z = 4.5, so a limit of 4 falls short, and a ray at x = 0.6 passes outside
    /// the half width of 0.5. From x = -3 the side face at -0.5 is 2.5 away, and a ray that starts
    /// inside hits at distance 0.
    /// </summary>
    [Theory]
    // A unit box at (0, 0, 5), rays along +z from the origin side.
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 100f, true, 4.5f)]
    [InlineData(0.6f, 0f, 0f, 0f, 0f, 1f, 100f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 4f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 100f, false, 0f)]
    [InlineData(0f, 0f, 5f, 1f, 0f, 0f, 100f, true, 0f)] // starting inside
    [InlineData(-3f, 0f, 5f, 1f, 0f, 0f, 100f, true, 2.5f)]
    public void Box_collider_ray_test(float ox, float oy, float oz, float dx, float dy, float dz, float max, bool hits, float distance)
    {
        var o = new SceneObject("box");
        o.Transform.position = new Vector3(0, 0, 5);
        o.AddComponent<BoxCollider>();
        Assert.Equal(hits, Engine.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, max));
        // On a miss only the returned false matters; the contents of hit are not checked.
        if (hits)
        {
            Assert.Equal(distance, hit.distance, 4);
            Assert.Same(o.Transform, hit.transform);
        }
    }
}

namespace Engine.Tests.Physics;

/// <summary>World boxes of renderers, which picking and culling read.</summary>
public sealed class RendererBoundsTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public RendererBoundsTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private static void AssertBox(Vector3 min, Vector3 max, Bounds b)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(min[i], b.min[i], 4);
            Assert.Equal(max[i], b.max[i], 4);
        }
    }

    [Theory]
    // A 200x100 pixel sprite at 100 pixels per unit, pivot at its lower-left: 2 x 1 units from the transform.
    [InlineData(0f, 1f, 0f, 0f, 2f, 1f)]
    // Turned a quarter to the left: x from -1 to 0, y from 0 to 2.
    [InlineData(90f, 1f, -1f, 0f, 0f, 2f)]
    [InlineData(0f, 2f, 0f, 0f, 4f, 2f)]
    public void Sprite_bounds_follow_the_pivot_rotation_and_scale(float angle, float scale, float minX, float minY, float maxX, float maxY)
    {
        var o = new SceneObject("sprite");
        o.Transform.position = new Vector3(0, 0, 3);
        o.Transform.rotation = Quaternion.Euler(0, 0, angle);
        o.Transform.localScale = new Vector3(scale, scale, 1);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), Vector2.zero);
        AssertBox(new Vector3(minX, minY, 3), new Vector3(maxX, maxY, 3), sr.bounds);
    }

    [Fact]
    public void A_turned_mesh_box_reaches_out_at_every_corner()
    {
        var o = new SceneObject("mesh");
        // A 2 x 2 x 2 cube's corners, turned 45 degrees about y: x and z reach out to the square root of 2.
        var mesh = new Mesh
        {
            vertices = [new(-1, -1, -1), new(1, 1, 1), new(-1, 1, 1), new(1, -1, -1), new(1, -1, 1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1)],
            triangles = [0, 1, 2],
        };
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        o.Transform.rotation = Quaternion.Euler(0, 45, 0);
        var r = MathF.Sqrt(2);
        AssertBox(new Vector3(-r, -1, -r), new Vector3(r, 1, r), renderer.bounds);
    }
}

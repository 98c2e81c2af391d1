/*
 * Checks the passes, commands and vertices that the engine records for a frame when cameras,
 * sprites and meshes are in the scene. Tests build objects with MakeCamera and MakeSprite, step
 * the loop once or more, and read the latest list from the recording device. Sprites carry an
 * identifying number in their colour, so the drawing order can be read back from the quads of a
 * pass. Cameras stand at z = -10 looking towards positive z, which makes a larger z farther away.
 */
namespace Engine.Tests.Rendering;

/// <summary>What the engine records for a frame: camera order, passes, sorting and culling.</summary>
public sealed class RenderOrderTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();
    private readonly Texture2D _texture = new(8, 8);

    public RenderOrderTests() => _t.Step();

    public void Dispose()
    {
        _device.Dispose();
        _t.Dispose();
    }

    private static Camera MakeCamera(string name, float depth = 0, RenderTexture? target = null)
    {
        var o = new SceneObject(name);
        o.Transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        return c;
    }

    /// <summary>
    /// Makes a sprite one unit across. Two unrelated layers are involved: the layer name decides
    /// the drawing order, while objectLayer is what a camera's culling mask tests. A null name
    /// leaves the renderer on its initial sorting layer.
    /// </summary>
    private SpriteRenderer MakeSprite(Color32 color, Vector3 position, int order = 0, string? layer = null, int objectLayer = 0)
    {
        var o = new SceneObject("sprite") { Layer = objectLayer };
        o.Transform.position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(_texture, 8f);
        r.color = color;
        r.sortingOrder = order;
        if (layer != null)
        {
            r.sortingLayerName = layer;
        }
        return r;
    }

    /// <summary>
    /// The same value in all three channels, so reading red alone identifies the sprite.
    /// </summary>
    private static Color32 C(byte v) => new(v, v, v, 255);

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_distance_then_creation()
    {
        // Back is inserted ahead of the existing layers and Front is appended after them, so each
        // beats any sorting order: the Back sprite draws first despite its order of 100.
        SortingLayer.Insert(0, "Back");
        SortingLayer.Add("Front");
        MakeCamera("cam");
        MakeSprite(C(1), new Vector3(0, 0, 0), order: 5);
        MakeSprite(C(2), new Vector3(0, 0, 0), order: -1);
        MakeSprite(C(3), new Vector3(0, 0, 0), layer: "Front");
        MakeSprite(C(4), new Vector3(0, 0, 0), layer: "Back", order: 100);
        // At z = 5 it is 15 units from the camera against 10 for the others, so it precedes
        // sprites 1 and 6 of the same order although it was created between them.
        MakeSprite(C(5), new Vector3(0, 0, 5), order: 5);
        MakeSprite(C(6), new Vector3(0, 0, 0), order: 5);
        _t.Step();
        var colors = RecordingDevice.QuadColors(_device.Last, 0).Select(c => (int)c.r);
        // Back layer first; in Default by order; at order 5 the farther sprite first, then creation order.
        Assert.Equal(new[] { 4, 2, 5, 1, 6, 3 }, colors);
    }

    [Fact]
    public void Drawing_order_stays_right_as_orders_depths_and_renderers_change_between_frames()
    {
        // The sort reuses the previous frame's order; every frame must still match a full sort.
        MakeCamera("cam");
        // The fixed seed repeats the same changes on each run, so a failing frame can be
        // reproduced.
        var random = new Random(11);
        var sprites = new List<SpriteRenderer>();
        for (var frame = 0; frame < 30; frame++)
        {
            for (var k = 0; k < 8; k++)
            {
                // Next excludes its upper bound, so there are only three orders and five depths,
                // which forces many ties. The x and y ranges stay inside the view, because a
                // culled sprite would be missing from the comparison.
                var s = MakeSprite(default, new Vector3(random.Next(-4, 4), random.Next(-3, 3), random.Next(0, 5)), random.Next(0, 3));
                sprites.Add(s);
            }
            // Every fifth frame makes as many changes as there are sprites, though picks may
            // repeat. The other frames change three, so both nearly sorted and heavily disturbed
            // input are covered.
            var changes = frame % 5 == 0 ? sprites.Count : 3;
            for (var k = 0; k < changes; k++)
            {
                var s = sprites[random.Next(sprites.Count)];
                s.sortingOrder = random.Next(0, 3);
                s.Transform.position = new Vector3(0, 0, random.Next(0, 5));
            }
            for (var i = 0; i < sprites.Count; i++)
            {
                // The index is split over two channels because a byte ends at 255: sprite 300
                // would be red 44 and green 1, and 44 + 1 * 256 gives 300 back.
                sprites[i].color = new Color32((byte)(i % 256), (byte)(i / 256), 0, 255);
            }
            _t.Step();
            // A full sort by the same rules, with the list index standing for creation order as
            // the final tie-break.
            var expected = sprites.Select((s, i) => (s, i))
                .OrderBy(x => x.s.sortingOrder).ThenByDescending(x => x.s.Transform.position.z).ThenBy(x => x.i)
                .Select(x => x.i);
            var actual = RecordingDevice.QuadColors(_device.Last, 0).Select(c => c.r + c.g * 256);
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Cameras_with_targets_draw_first_then_by_depth_each_in_its_own_pass()
    {
        var rt = new RenderTexture(64, 32, 0);
        var late = MakeCamera("late", depth: 2);
        // Clearing depth alone keeps the picture drawn by the earlier camera.
        late.clearFlags = CameraClearFlags.Depth;
        var early = MakeCamera("early", depth: -1);
        early.backgroundColor = new Color(1, 0, 0, 0);
        // Its depth of 10 is the highest, yet it must come first because it draws to a texture.
        var toTexture = MakeCamera("rt", depth: 10, target: rt);
        _t.Step();
        var passes = _device.Last.Passes;
        // Three camera passes, then the screen pass that holds the overlay UI.
        Assert.Equal(4, passes.Length);
        Assert.Same(rt, passes[0].target);
        // The viewport takes the texture's size, not the screen's.
        Assert.Equal(new RectInt(0, 0, 64, 32), passes[0].viewport);
        Assert.Null(passes[1].target);
        Assert.Equal(ClearMode.Color | ClearMode.Depth, passes[1].clear);
        // The screen is never cleared to a transparent colour.
        Assert.Equal(1f, passes[1].background.a);
        Assert.Equal(ClearMode.Depth, passes[2].clear);
        Assert.Equal(ClearMode.None, passes[3].clear);
        // The camera list itself follows the drawing order, not the order of creation.
        Assert.Equal(new[] { toTexture, early, late }, Camera.allCameras);
    }

    [Fact]
    public void Culling_mask_and_view_leave_renderers_out()
    {
        var cam = MakeCamera("cam");
        // Clears bit 3 alone, so the camera draws every object layer except 3.
        cam.cullingMask = ~(1 << 3);
        var seen = MakeSprite(C(1), Vector3.zero);
        var masked = MakeSprite(C(2), Vector3.zero, objectLayer: 3);
        var outside = MakeSprite(C(3), new Vector3(100, 0, 0));
        // The camera is at z = -10 and looks forward, so z = -20 lies behind it.
        var behind = MakeSprite(C(4), new Vector3(0, 0, -20));
        _t.Step();
        Assert.Equal(new[] { 1 }, RecordingDevice.QuadColors(_device.Last, 0).Select(c => (int)c.r));
        Assert.True(seen.isVisible);
        Assert.False(masked.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(behind.isVisible);
    }

    [Fact]
    public void Sprite_quad_follows_pivot_scale_and_flip()
    {
        MakeCamera("cam");
        var s = MakeSprite(C(1), new Vector3(1, 0, 0));
        // An 8x8 texture at 8 pixels per unit is one unit; the pivot sits on the transform.
        s.sprite = Sprite.Create(_texture, new Rect(0, 0, 8, 8), new Vector2(0, 0), 8f);
        s.Transform.localScale = new Vector3(2, 1, 1);
        s.flipX = true;
        _t.Step();
        var r = _device.Last;
        // 800x600 screen, half-height 5: 60 pixels per unit, origin at (400, 300).
        var v = r.Vertices.Take(4).ToArray();
        // The lower-left pivot stays at x = 1, 60 pixels right of centre. Scale 2 and the flip
        // carry the opposite corner two units left to x = -1, which is 340, and one unit up to
        // 360.
        Assert.Equal(new Vector2(460, 300), v[0].position);
        Assert.Equal(new Vector2(340, 360), v[2].position);
        // Each corner keeps its own texture corner, so the picture is mirrored.
        Assert.Equal(new Vector2(0, 0), v[0].uv);
        Assert.Equal(new Vector2(1, 1), v[2].uv);
        Assert.Same(_texture, r.Commands[0].texture);
    }

    [Fact]
    public void Mesh_renderer_draws_its_filter_mesh_with_the_material_texture()
    {
        MakeCamera("cam");
        var o = new SceneObject("mesh");
        o.Transform.position = new Vector3(1, 0, 0);
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad(2, 1);
        var renderer = o.AddComponent<MeshRenderer>();
        var target = new RenderTexture(8, 8, 0);
        renderer.sharedMaterial = new Material(Shader.Find("Sprites/Default")!) { mainTexture = target };
        _t.Step();
        var r = _device.Last;
        var cmd = r.Commands[0];
        Assert.Same(target, cmd.texture);
        Assert.Same(renderer.sharedMaterial, cmd.material);
        Assert.Equal(6, cmd.indexCount);
        // 60 pixels per unit around (400, 300): the 2x1 quad centred on x = 1.
        Assert.Equal(new Vector2(400, 270), r.Vertices[0].position);
        // The mesh reaches from x = 0 to 2 and y = -0.5 to 0.5, which gives 400 to 520 and 270 to
        // 330 on the screen.
        Assert.Equal(new Vector2(520, 330), r.Vertices[2].position);
        Assert.Equal(new Vector2(1, 1), r.Vertices[2].uv);
        Assert.True(renderer.isVisible);
        // Indices are checked on assignment against the vertices already present: 1 and 2 are out
        // of range for a single vertex. Vertices therefore have to be set before triangles.
        Assert.Throws<ArgumentException>(() => new Mesh { vertices = [Vector3.zero] }.triangles = [0, 1, 2]);
    }

    [Fact]
    public void Adjacent_draws_with_the_same_state_merge_into_one_command()
    {
        MakeCamera("cam");
        var other = new Texture2D(4, 4);
        MakeSprite(C(1), Vector3.zero, order: 0);
        MakeSprite(C(2), Vector3.zero, order: 1);
        MakeSprite(C(3), Vector3.zero, order: 2).sprite = Sprite.Create(other, 4f);
        // It shares the first texture again, but sprite 3 lies between. Merging across it would
        // change the drawing order, so this quad needs its own command and the counts are 8, 4 and
        // 4.
        MakeSprite(C(4), Vector3.zero, order: 3);
        _t.Step();
        // Keeps to the camera's pass, leaving out anything the screen pass adds.
        var commands = _device.Last.Commands.Take(_device.Last.Passes[0].commandCount).ToArray();
        Assert.Equal(new[] { 8, 4, 4 }, commands.Select(c => c.vertexCount));
        Assert.Equal(new[] { 12, 6, 6 }, commands.Select(c => c.indexCount));
    }

    [Fact]
    public void Destroyed_renderers_and_cameras_stop_drawing()
    {
        var cam = MakeCamera("cam");
        var s = MakeSprite(C(1), Vector3.zero);
        EngineObject.Destroy(s.SceneObject);
        _t.Step();
        // The list examined is from the second frame after Destroy, so the renderer may still be
        // removed during the first.
        _t.Step();
        Assert.Empty(RecordingDevice.QuadColors(_device.Last, 0));
        EngineObject.Destroy(cam.SceneObject);
        _t.Step();
        _t.Step();
        // With no camera left, the screen pass for overlay UI is still recorded.
        Assert.Single(_device.Last.Passes);
    }
}

/*
 * Steps a headless engine loop and inspects what the UI and the cameras hand to a recording
 * device: draw commands, their materials and textures, and vertex colours. Most tests place
 * components under a shared canvas with `Add`, call `_t.Step()` to run a frame, then read
 * `_device.Last` or the graphic's own mesh. The radial fill test skips the loop and measures
 * generated geometry directly through `Coverage`. Changes to a component show up in the recorded
 * output after the next step, so the order of edits and steps matters.
 */
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The UI pipeline's later pieces: the standard radial cut on any aspect, canvas renderers, property blocks on
/// world meshes, the rebuild stages, sprite padding and inner UVs, the debug line view.
/// </summary>
public sealed class UIPipelineTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();
    private readonly Canvas _canvas;

    public UIPipelineTests()
    {
        _t.Step();
        _canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        _device.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// The object is created with a `RectTransform` because the cast below needs one. Successive
    /// calls append siblings under the canvas, so the order of calls is the hierarchy order that
    /// the drawing test relies on.
    /// </summary>
    private T Add<T>(Vector2 size) where T : Component
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        o.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Measures a mesh without caring how it was cut up: half the absolute cross product gives each
    /// triangle's area whatever its winding, and the centroid is the area-weighted mean of the
    /// triangle centres. The triangle (0, 0), (0, 10), (10, 0) gives area 50. Overlapping triangles
    /// would be counted twice, so an overlap shows up as too large an area.
    /// </summary>
    private static (float Area, Vector2 Centroid) Coverage(VertexHelper vh)
    {
        var mesh = new UIMesh();
        vh.FillMesh(mesh);
        var area = 0f;
        var centroid = Vector2.zero;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = (Vector2)mesh.Vertices[mesh.Indices[i]].position;
            var b = (Vector2)mesh.Vertices[mesh.Indices[i + 1]].position;
            var c = (Vector2)mesh.Vertices[mesh.Indices[i + 2]].position;
            var t = MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
            area += t;
            centroid += (a + b + c) / 3f * t;
        }
        // An empty mesh, or one with degenerate triangles alone, has zero area; returning the zero
        // sum avoids dividing by it.
        return (area, area > 0 ? centroid / area : centroid);
    }

    /// <summary>
    /// `share` is the expected fraction of the quad's area; `sideX` and `sideY` give the expected
    /// sign of the covered area's centroid, which tells which part was kept. A 0 means that axis is
    /// not checked.
    /// </summary>
    [Theory]
    // On a 200 x 100 quad the cut is taken in the quad's proportions: an eighth is half a quadrant.
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.125f, 0.125f, -1, -1)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.375f, 0.375f, -1, 0)]
    [InlineData(Image.FillMethod.Radial360, 1, true, 0.25f, 0.25f, 1, -1)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.5f, 0.5f, 1, 0)]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, -1, 1)]
    // From the top-right corner counter-clockwise the sweep starts along the top edge; 22.5 degrees keep
    // tan(22.5) / 2 of the quad (an angle, not an area).
    [InlineData(Image.FillMethod.Radial90, 2, false, 0.25f, 0.207107f, -1, 1)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.25f, 0.25f, -1, 0)]
    [InlineData(Image.FillMethod.Radial180, 1, true, 0.5f, 0.5f, 0, 1)]
    [InlineData(Image.FillMethod.Radial180, 2, true, 0.5f, 0.5f, 1, 0)]
    [InlineData(Image.FillMethod.Radial180, 3, true, 0.5f, 0.5f, 0, -1)]
    public void The_radial_cut_keeps_its_share_of_a_wide_quad(Image.FillMethod method, int origin, bool clockwise, float fill, float share, int sideX, int sideY)
    {
        var vh = new VertexHelper();
        var rect = new Rect(-100, -50, 200, 100);
        FillGeometry.AddFilled(vh, rect, new Vector4(0, 0, 1, 1), method, origin, clockwise, fill, Color.white);
        var (area, centroid) = Coverage(vh);
        // The quad is 200 x 100, so the full area is 20000; a share of 0.207107 means about
        // 4142.1, compared to one decimal place.
        Assert.Equal(share * 20000f, area, 1);
        if (sideX != 0)
        {
            Assert.True(MathF.Sign(centroid.x) == sideX, $"centroid {centroid}");
        }
        if (sideY != 0)
        {
            Assert.True(MathF.Sign(centroid.y) == sideY, $"centroid {centroid}");
        }
        // Every piece keeps texture coordinates on its positions.
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            var v = default(UIVertex);
            vh.PopulateUIVertex(ref v, i);
            // The quad runs from -100 to 100 and -50 to 50, and its texture coordinates from 0 to
            // 1. Vertices created along the cut must therefore be interpolated in both position
            // and texture: x = 0 has to carry u = 0.5.
            Assert.Equal((v.position.x + 100) / 200f, v.uv0.x, 4);
            Assert.Equal((v.position.y + 50) / 100f, v.uv0.y, 4);
        }
    }

    [Fact]
    public void A_canvas_renderer_draws_its_mesh_in_hierarchy_order_with_its_material_and_colour()
    {
        // The red and blue images on either side of the canvas renderer act as markers: if the
        // commands come out as red, custom mesh, blue, the hierarchy order was kept.
        var before = Add<Image>(new Vector2(10, 10));
        before.color = Color.red;
        var cr = Add<CanvasRenderer>(new Vector2(10, 10));
        var after = Add<Image>(new Vector2(10, 10));
        after.color = Color.blue;
        var mesh = new Mesh();
        mesh.vertices = [new(0, 0, 0), new(0, 10, 0), new(10, 0, 0)];
        mesh.triangles = [0, 1, 2];
        var material = new Material(Shader.Find("UI/Default")!);
        cr.SetMesh(mesh);
        cr.SetMaterial(material, Texture2D.blackTexture);
        cr.SetColor(new Color(0, 1, 0, 0.5f));
        _t.Step();
        var r = _device.Last;
        var commands = r.Commands.Where(c => c.indexCount > 0).ToArray();
        Assert.Equal(3, commands.Length);
        Assert.Same(material, commands[1].material);
        Assert.Same(Texture2D.blackTexture, commands[1].texture);
        // `firstVertex` points into the vertex list shared by the whole frame. The mesh sets no
        // colours of its own, so the renderer's colour appears unmixed, with an alpha of 0.5
        // rounded up from 127.5 to 128.
        Assert.Equal(new Color32(0, 255, 0, 128), r.Vertices[commands[1].firstVertex].color);
        Assert.Equal(255, r.Vertices[commands[0].firstVertex].color.r);
        Assert.Equal(255, r.Vertices[commands[2].firstVertex].color.b);
        // Culling takes effect in the next frame: no command with this material may remain, though
        // the renderer and its mesh still exist.
        cr.cull = true;
        _t.Step();
        Assert.DoesNotContain(_device.Last.Commands, c => ReferenceEquals(c.material, material));
    }

    [Fact]
    public void A_property_block_gives_one_mesh_renderer_its_own_texture_and_tint()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.Transform.position = new Vector3(0, 0, -10);
        var shared = new Material(Shader.Find("Sprites/Default")!) { mainTexture = Texture2D.whiteTexture };
        var own = new Texture2D(4, 4);
        // Both quads share a single material, so any difference between their commands must come
        // from the property block.
        MeshRenderer Quad(float x)
        {
            var o = new SceneObject("Quad");
            o.Transform.position = new Vector3(x, 0, 0);
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad(1, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = shared;
            return r;
        }
        var plain = Quad(-1);
        var tinted = Quad(1);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", own);
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        tinted.SetPropertyBlock(block);
        // Emptying the block after it was assigned must not affect the renderer: the assertions
        // below still expect the texture and tint, so the renderer has to hold its own copy of the
        // values.
        block.Clear();
        _t.Step();
        var commands = _device.Last.Commands.Where(c => c.indexCount > 0).ToArray();
        // The red tint leaves green at 0, while the untinted quad keeps the full 255. Searching by
        // texture makes the check independent of the order in which the two quads are drawn.
        Assert.Contains(commands, c => ReferenceEquals(c.texture, own) && _device.Last.Vertices[c.firstVertex].color.g == 0);
        Assert.Contains(commands, c => ReferenceEquals(c.texture, Texture2D.whiteTexture) && _device.Last.Vertices[c.firstVertex].color.g == 255);
        Assert.True(tinted.HasPropertyBlock());
        Assert.False(plain.HasPropertyBlock());
    }

    /// <summary>
    /// Counts mesh builds while still producing the normal image, so tests can tell a real rebuild
    /// from a skipped one.
    /// </summary>
    private sealed class Counting : Image
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            base.OnPopulateMesh(vh);
        }
    }

    [Fact]
    public void Rebuild_now_builds_a_dirty_graphic_at_once_and_not_a_clean_one()
    {
        var g = Add<Counting>(new Vector2(10, 10));
        _t.Step();
        // The count follows the dirty state: the first frame builds once, a rebuild of the clean
        // graphic adds nothing, and the colour change makes the next `Rebuild` build again. That
        // call also clears the dirty state, so the step after it leaves the count at 2.
        Assert.Equal(1, g.Builds);
        g.Rebuild(CanvasUpdate.PreRender);
        Assert.Equal(1, g.Builds);
        g.color = Color.green;
        g.Rebuild(CanvasUpdate.PreRender);
        Assert.Equal(2, g.Builds);
        Assert.Equal(255, g.mesh.Vertices[0].color.g);
        _t.Step();
        Assert.Equal(2, g.Builds);
        // Geometry built through the helper carries the flat normal and tangent.
        Assert.Equal(UIVertex.DefaultNormal, g.mesh.Vertices[0].normal);
        Assert.Equal(UIVertex.DefaultTangent, g.mesh.Vertices[0].tangent);
    }

    [Fact]
    public void Rebuilding_at_frame_ends_runs_after_each_of_the_next_frames_drawn()
    {
        var g = Add<Counting>(new Vector2(10, 10));
        _t.Step();
        g.RebuildAtFrameEnds(2);
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            _t.Step();
            counts.Add(g.Builds);
        }
        // Starting from one build, the first two steps add one rebuild each, giving 2 and 3; then
        // the requested two frames are used up and the count stays put.
        Assert.Equal([2, 3, 3, 3], counts);
        g.SceneObject.SetActive(false);
        // On an inactive object the request must leave the vertices marked dirty.
        g.RebuildAtFrameEnds(5);
        Assert.True(g.IsVerticesDirty);
    }

    [Fact]
    public void Padding_insets_a_simple_image_and_inner_uvs_sit_inside_the_border()
    {
        var texture = new Texture2D(40, 20);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 2, 8, 6), new Vector4(10, 0, 10, 0));
        // The border is left 4, bottom 2, right 8, top 6 on a 40 x 20 texture: 4 / 40 = 0.1, 2 /
        // 20 = 0.1, (40 - 8) / 40 = 0.8 and (20 - 6) / 20 = 0.7. Padding does not enter into it.
        Assert.Equal(new Vector4(0.1f, 0.1f, 0.8f, 0.7f), sprite.innerUV);
        // The width equals 40 of art plus 10 of padding on each side, so the sprite is drawn
        // unscaled and the padding can be read directly from the positions.
        var image = Add<Image>(new Vector2(60, 20));
        image.sprite = sprite;
        _t.Step();
        var xs = image.mesh.Vertices.Select(v => v.position.x).ToArray();
        // The art is 40 of 60 pixels: 10 of padding on each side stay empty.
        Assert.Equal(-20f, xs.Min(), 4);
        Assert.Equal(20f, xs.Max(), 4);
    }

    [Fact]
    public void The_pixels_per_unit_multiplier_scales_a_sliced_border()
    {
        var sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = Add<Image>(new Vector2(100, 40));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = 2;
        _t.Step();
        // A multiplier of 2 halves the 10-pixel border to 5. The image is 100 wide around its
        // centre, so its left edge is at -50 and the inner border line at -45.
        Assert.Contains(image.mesh.Vertices, v => MathF.Abs(v.position.x - -45f) < 1e-4f);
        Assert.Equal(2f, image.pixelsPerUnit);
        Assert.Same(sprite, image.activeSprite);
    }

    [Fact]
    public void A_debug_line_is_recorded_in_each_cameras_pass_for_its_duration()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.Transform.position = new Vector3(0, 0, -10);
        // The first line has a duration of 0.1 seconds; the second gives none and must disappear
        // after one frame.
        Debug.DrawLine(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), Color.red, 0.1f);
        Debug.DrawLine(Vector3.zero, new Vector3(0, 1, 0), Color.green);
        _t.Step();
        var red = _device.Last.Vertices.Count(v => v.color.r == 255 && v.color.g == 0 && v.color.b == 0);
        // A line is drawn as four vertices, and exact channel matches keep the red and green ones
        // apart.
        Assert.Equal(4, red);
        Assert.Equal(4, _device.Last.Vertices.Count(v => v.color.g == 255 && v.color.r == 0 && v.color.b == 0));
        // The frame's line has gone; the other stays for its tenth of a second.
        Assert.Single(DebugLines.Lines);
        // The ten frames together have to outlast the 0.1 second duration.
        _t.Step(10);
        Assert.Empty(DebugLines.Lines);
    }
}

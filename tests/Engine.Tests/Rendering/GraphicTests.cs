/*
 * Checks the meshes that UI graphics build and the draw commands that come from them. Each test
 * adds graphics under one canvas, sets their properties and steps the headless loop, because
 * geometry is rebuilt during a frame and not when a property is set. Results are then read from
 * the graphic's own mesh, in canvas units around its centre, or from the last list the recording
 * device kept, in screen terms. Small nested components count builds, mark vertices, throw or
 * refuse raycasts to make the engine's calls observable.
 */
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class GraphicTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();
    private readonly Canvas _canvas;

    public GraphicTests()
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
    /// The object is parented and sized before the graphic is added. Nothing else is set, so the
    /// rectangle sits centred on the canvas: a width of 100 gives x from -50 to 50.
    /// </summary>
    private T Add<T>(Vector2 size) where T : Graphic
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        o.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>Records each call and tags the first vertex, so order and input can be checked.</summary>
    private sealed class Tagger : BaseMeshEffect
    {
        /// <summary>
        /// Shared by every instance, so that calls from different components land in one sequence.
        /// A test has to clear it before relying on its contents.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Mark = "";

        public override void ModifyMesh(VertexHelper verts)
        {
            // The vertex is edited in this local and reaches the mesh only through SetUIVertex.
            // Adding 10 to green lets the next modifier prove it received this one's output: it
            // logs 10 where the first logged 0.
            var v = default(UIVertex);
            verts.PopulateUIVertex(ref v, 0);
            Calls.Add(Mark + ":" + v.color.g);
            v.color.g = (byte)(v.color.g + 10);
            verts.SetUIVertex(v, 0);
        }
    }

    private sealed class Counting : Image
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Counted before the base call, so a build is registered even if the base were to
            // throw.
            Builds++;
            base.OnPopulateMesh(vh);
        }
    }

    [Fact]
    public void Geometry_is_rebuilt_only_when_dirty_or_resized()
    {
        var g = Add<Counting>(new Vector2(10, 10));
        _t.Step(3);
        // Three frames with nothing changed cost a single build.
        Assert.Equal(1, g.Builds);
        g.color = Color.red;
        _t.Step();
        Assert.Equal(2, g.Builds);
        // Assigning an equal colour and a new size within one frame adds just one build between
        // them.
        g.color = Color.red;
        g.rectTransform.sizeDelta = new Vector2(20, 10);
        _t.Step();
        Assert.Equal(3, g.Builds);
        // Vertex 2 is the top-right corner, half of the new 20 by 10 size, which shows the rebuild
        // used the resized rectangle.
        Assert.Equal(new Vector3(10, 5, 0), g.mesh.Vertices[2].position);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_and_disabled_ones_are_skipped()
    {
        Tagger.Calls.Clear();
        var g = Add<Image>(new Vector2(10, 10));
        // Green starts at 0, so the values logged by the modifiers come from their own additions
        // alone.
        g.color = new Color32(0, 0, 0, 255);
        var first = g.SceneObject.AddComponent<Tagger>();
        first.Mark = "a";
        var second = g.SceneObject.AddComponent<Tagger>();
        second.Mark = "b";
        _t.Step();
        Assert.Equal(new[] { "a:0", "b:10" }, Tagger.Calls);
        Assert.Equal(20, g.mesh.Vertices[0].color.g);
        Tagger.Calls.Clear();
        first.Enabled = false;
        _t.Step();
        // Disabling a modifier is enough to cause a rebuild, and that rebuild starts from fresh
        // geometry: the second modifier sees 0 again, not the 20 left in the earlier mesh.
        Assert.Equal(new[] { "b:0" }, Tagger.Calls);
    }

    [Fact]
    public void Sliced_image_keeps_its_border_and_can_leave_the_centre_out()
    {
        var texture = new Texture2D(30, 30);
        // The border takes 10 of the 30 pixels on each side, so the cuts in the texture fall at
        // one third and two thirds.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = Add<Image>(new Vector2(100, 40));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        _t.Step();
        var xs = image.mesh.Vertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // The borders stay 10 units wide while the middle column stretches to 80.
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        var us = image.mesh.Vertices.Select(v => v.uv0.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, us, new FloatEq());
        // Three columns by three rows give nine quads of six indices each. Dropping the centre
        // leaves eight.
        Assert.Equal(9 * 6, image.mesh.Indices.Count);
        image.fillCenter = false;
        _t.Step();
        Assert.Equal(8 * 6, image.mesh.Indices.Count);
    }

    /// <summary>
    /// Sums triangle areas and weights each triangle's centre by its area. The absolute value makes
    /// winding irrelevant, but overlapping triangles count twice, so a mesh that covers a spot
    /// twice shows up as too much area. With no area the zero centroid is returned undivided, which
    /// avoids NaN for an empty fill.
    /// </summary>
    private static (float Area, Vector2 Centroid) Coverage(UIMesh mesh)
    {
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
        return (area, area > 0 ? centroid / area : centroid);
    }

    /// <summary>
    /// Each row gives the share of the square that must be covered and the sign of the covered
    /// part's centroid on each axis, where 0 leaves that axis unchecked. In the first row, 0.3 from
    /// the left covers x from -50 to -20: the area is 3000 of 10000 and the centroid x is -35,
    /// hence -1.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.3f, 0.3f, -1, 0)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.3f, 0.3f, 1, 0)]
    [InlineData(Image.FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0, 1)]
    // From the bottom, clockwise: the first quarter is the lower-left quadrant.
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.25f, 0.25f, -1, -1)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 0.25f, 1, -1)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.5f, 0.5f, 1, 0)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.125f, 0.125f, -1, -1)]
    // From the bottom-left corner, clockwise from straight up: half the sweep is the upper-left triangle.
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, -1, 1)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, -1, 0)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0f, 0f, 0, 0)]
    [InlineData(Image.FillMethod.Radial360, 3, true, 1f, 1f, 0, 0)]
    public void Filled_image_covers_its_fill_of_a_square(Image.FillMethod method, int origin, bool clockwise, float fill, float areaShare, int sideX, int sideY)
    {
        var image = Add<Image>(new Vector2(100, 100));
        image.sprite = Sprite.Create(new Texture2D(8, 8), 8f);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = fill;
        _t.Step();
        var (area, centroid) = Coverage(image.mesh);
        Assert.Equal(areaShare * 10000f, area, 1);
        if (sideX != 0)
        {
            Assert.True(MathF.Sign(centroid.x) == sideX, $"centroid {centroid} is not on the expected side");
        }
        if (sideY != 0)
        {
            Assert.True(MathF.Sign(centroid.y) == sideY, $"centroid {centroid} is not on the expected side");
        }
        // Texture coordinates follow positions, so the shown part of the sprite is not distorted.
        Assert.All(image.mesh.Vertices, v =>
        {
            // Maps positions from -50 to 50 onto 0 to 1, so a vertex on a cut edge must carry the
            // texture coordinate of that exact spot.
            Assert.Equal((v.position.x + 50) / 100f, v.uv0.x, 4);
            Assert.Equal((v.position.y + 50) / 100f, v.uv0.y, 4);
        });
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_and_cuts_the_last_tile()
    {
        // A 10-pixel sprite at 100 pixels per unit is 10 canvas units: 25 units hold 2.5 tiles.
        var image = Add<Image>(new Vector2(25, 10));
        image.sprite = Sprite.Create(new Texture2D(10, 10), 100f);
        image.type = Image.Type.Tiled;
        _t.Step();
        // Two whole tiles and the half one make three quads of six indices.
        Assert.Equal(3 * 6, image.mesh.Indices.Count);
        Assert.Equal(12.5f, image.mesh.Vertices.Max(v => v.position.x), 4);
        // The cut tile shows the left half of the sprite.
        Assert.All(image.mesh.Vertices.Where(v => v.position.x > 12.4f), v => Assert.Equal(0.5f, v.uv0.x, 4));
        // The full 25 by 10 rectangle is covered, with neither gaps nor overlaps between tiles.
        Assert.Equal(250f, Coverage(image.mesh).Area, 2);
    }

    private sealed class Throwing : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper verts) => throw new InvalidOperationException("broken modifier");
    }

    [Fact]
    public void A_failing_modifier_is_logged_and_the_other_graphics_still_draw()
    {
        var logged = new List<string>();
        LogHandler h = (text, _, type) => { if (type == LogType.Exception) { logged.Add(text); } };
        // The event is static, so the handler has to come off in the finally block even when an
        // assertion fails, or it would keep listening during later tests.
        Debug.MessageReceived += h;
        try
        {
            var broken = Add<Image>(new Vector2(10, 10));
            // The failing graphic is created before the good one, so the test shows that the
            // exception does not end the rebuild of those after it.
            broken.SceneObject.AddComponent<Throwing>();
            var fine = Add<Image>(new Vector2(10, 10));
            _t.Step();
            // The graphic whose modifier threw is left with an empty mesh, not with the geometry
            // made before the failure.
            Assert.Empty(broken.mesh.Vertices);
            Assert.Equal(4, fine.mesh.Vertices.Count);
            Assert.Contains(logged, t => t.Contains("broken modifier"));
        }
        finally
        {
            Debug.MessageReceived -= h;
        }
    }

    [Fact]
    public void A_graphic_on_a_plain_object_gets_a_ui_rectangle()
    {
        var o = new SceneObject("plain");
        o.Transform.SetParent(_canvas.Transform, false);
        var image = o.AddComponent<Image>();
        // Adding the image gives the object a RectTransform, so the property is read again here; a
        // reference taken before AddComponent should not be relied on.
        Assert.IsType<RectTransform>(o.Transform);
        _t.Step();
        Assert.Equal(4, image.mesh.Vertices.Count);
    }

    [Fact]
    public void Raw_image_samples_its_uv_rect()
    {
        var raw = Add<RawImage>(new Vector2(10, 10));
        raw.texture = new RenderTexture(16, 16, 0);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        _t.Step();
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), raw.mesh.Vertices[0].uv0);
        // The far corner is position plus size: 0.25 + 0.5 across and 0.5 + 0.25 up, both 0.75.
        Assert.Equal(new Vector4(0.75f, 0.75f, 0, 0), raw.mesh.Vertices[2].uv0);
        Assert.Same(raw.texture, _device.Last.Commands.Single(c => c.texture is RenderTexture).texture);
    }

    [Fact]
    public void Text_builds_one_cell_per_visible_character_and_draws_with_glyphs_at_screen_size()
    {
        _canvas.scaleFactor = 1f;
        // The scaler's 2 wins over the 1 set directly on the canvas, which is why font size 20 is
        // drawn with 40-pixel glyphs below.
        _canvas.SceneObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        var text = Add<Text>(new Vector2(400, 50));
        text.font = Font.CreateFallback();
        text.fontSize = 20;
        text.text = "a b中";
        _t.Step();
        // The space moves the pen but gets no cell, so four characters yield three cells of four
        // vertices.
        Assert.Equal(3 * 4, text.mesh.Vertices.Count);
        // Every vertex of a cell carries its character in uv1.x, so reading each fourth vertex
        // spells the visible text.
        Assert.Equal(new[] { 'a', 'b', '中' }, text.mesh.Vertices.Where((_, i) => i % 4 == 0).Select(v => (char)v.uv1.x));
        var cmd = _device.Last.Commands.Single(c => c.font != null);
        Assert.Same(text.font, cmd.font);
        Assert.Equal(40, cmd.fontPixelSize);
        // Eight vertices past the command's first is the start of the third cell.
        Assert.Equal((int)'中', _device.Last.Vertices[cmd.firstVertex + 8].glyph);
    }

    [Fact]
    public void Raycast_hits_the_rectangle_unless_a_filter_refuses()
    {
        var g = Add<Image>(new Vector2(100, 100));
        _t.Step();
        // 800x600 screen: the canvas centre (and the image) is at (400, 300).
        Assert.True(g.Raycast(new Vector2(420, 330), null));
        Assert.False(g.Raycast(new Vector2(460, 300), null));
        g.SceneObject.AddComponent<RefuseAll>();
        // The point that hit before is reused, so the filter alone accounts for the refusal.
        Assert.False(g.Raycast(new Vector2(420, 330), null));
    }

    private sealed class RefuseAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// A constant hash leaves every comparison to Equals. Hashing the values would let two
        /// floats within the tolerance get different hashes and be treated as unequal.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

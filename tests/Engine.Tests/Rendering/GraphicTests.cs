using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class GraphicTests : IDisposable
{
    private readonly TestLoop _t = new();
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
        public static readonly List<string> Calls = new();
        public string Mark = "";

        public override void ModifyMesh(VertexHelper verts)
        {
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
            Builds++;
            base.OnPopulateMesh(vh);
        }
    }

    [Fact]
    public void Geometry_is_rebuilt_only_when_dirty_or_resized()
    {
        var g = Add<Counting>(new Vector2(10, 10));
        _t.Step(3);
        Assert.Equal(1, g.Builds);
        g.color = Color.red;
        _t.Step();
        Assert.Equal(2, g.Builds);
        g.color = Color.red;
        g.rectTransform.sizeDelta = new Vector2(20, 10);
        _t.Step();
        Assert.Equal(3, g.Builds);
        Assert.Equal(new Vector3(10, 5, 0), g.mesh.Vertices[2].position);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_and_disabled_ones_are_skipped()
    {
        Tagger.Calls.Clear();
        var g = Add<Image>(new Vector2(10, 10));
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
        Assert.Equal(new[] { "b:0" }, Tagger.Calls);
    }

    [Fact]
    public void Sliced_image_keeps_its_border_and_can_leave_the_centre_out()
    {
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var image = Add<Image>(new Vector2(100, 40));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        _t.Step();
        var xs = image.mesh.Vertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        var us = image.mesh.Vertices.Select(v => v.uv0.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, us, new FloatEq());
        Assert.Equal(9 * 6, image.mesh.Indices.Count);
        image.fillCenter = false;
        _t.Step();
        Assert.Equal(8 * 6, image.mesh.Indices.Count);
    }

    [Fact]
    public void Raw_image_samples_its_uv_rect()
    {
        var raw = Add<RawImage>(new Vector2(10, 10));
        raw.texture = new RenderTexture(16, 16, 0);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        _t.Step();
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), raw.mesh.Vertices[0].uv0);
        Assert.Equal(new Vector4(0.75f, 0.75f, 0, 0), raw.mesh.Vertices[2].uv0);
        Assert.Same(raw.texture, _device.Last.Commands.Single(c => c.texture is RenderTexture).texture);
    }

    [Fact]
    public void Text_builds_one_cell_per_visible_character_and_draws_with_glyphs_at_screen_size()
    {
        _canvas.scaleFactor = 1f;
        _canvas.SceneObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        var text = Add<Text>(new Vector2(400, 50));
        text.font = Font.CreateFallback();
        text.fontSize = 20;
        text.text = "a b中";
        _t.Step();
        Assert.Equal(3 * 4, text.mesh.Vertices.Count);
        Assert.Equal(new[] { 'a', 'b', '中' }, text.mesh.Vertices.Where((_, i) => i % 4 == 0).Select(v => (char)v.uv1.x));
        var cmd = _device.Last.Commands.Single(c => c.font != null);
        Assert.Same(text.font, cmd.font);
        Assert.Equal(40, cmd.fontPixelSize);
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
        Assert.False(g.Raycast(new Vector2(420, 330), null));
    }

    private sealed class RefuseAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}

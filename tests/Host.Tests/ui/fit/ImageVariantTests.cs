/*
 * Builds one canvas in an 800 × 600 loop, adds graphics to it and checks their meshes and raycast
 * hits. Add places a graphic, and Hits asks the canvas's raycaster directly, so no input has to be
 * simulated. The canvas has no scaler, so sizes and pointer positions share the same pixels and a
 * graphic covers x 300 to 500 and y 200 to 400. The loop is stepped before meshes or hits are
 * looked at.
 */
using Engine.Events;
using Engine.UI;

namespace Host.Tests.Ui.Fit;

/// <summary>The three image variants: what they draw and where the event system's raycast hits them.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ImageVariantTests : IDisposable
{
    private readonly HeadlessLoop _loop;
    private readonly SceneObject _canvas;

    public ImageVariantTests()
    {
        HostState.Reset();
        _loop = HeadlessLoop.Running(800, 600);
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
    }

    public void Dispose()
    {
        _loop.Dispose();
        HostState.Reset();
    }

    // A 200 × 200 graphic centred on (400, 300).
    private T Add<T>(string name) where T : Graphic
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(200, 200);
        return o.AddComponent<T>();
    }

    private bool Hits(Graphic g, float x, float y)
    {
        var raycaster = _canvas.GetComponent<GraphicRaycaster>()!;
        var results = new List<RaycastResult>();
        // The event data is built on an event system, so one is made here if none is current.
        var system = EventSystem.current ?? new SceneObject("EventSystem").AddComponent<EventSystem>();
        raycaster.Raycast(new PointerEventData(system) { position = new Vector2(x, y) }, results);
        return results.Exists(r => r.gameObject == g.SceneObject);
    }

    [Fact]
    public void ZuImage_draws_nothing_without_a_sprite_and_its_sprite_with_one()
    {
        var plain = Add<Image>("Plain");
        var zu = Add<ZuImage>("Zu");
        _loop.Step();
        Assert.Equal(4, plain.mesh.Vertices.Count);
        // The plain image draws 4 vertices without a sprite, which shows that the empty mesh is
        // ZuImage's own doing and not a rebuild that has yet to run.
        Assert.Empty(zu.mesh.Vertices);

        var texture = new Texture2D(4, 4);
        zu.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        _loop.Step();
        Assert.Equal(4, zu.mesh.Vertices.Count);
    }

    [Fact]
    public void ImageEmpty_draws_nothing_and_still_takes_the_pointer()
    {
        var empty = Add<ImageEmpty>("Empty");
        _loop.Step();

        Assert.Empty(empty.mesh.Vertices);
        Assert.True(Hits(empty, 400, 300));
        Assert.False(Hits(empty, 520, 300));
    }

    [Theory]
    // A triangle over the left half of the rectangle: (-100, -100), (0, 100), (-100, 100) around the centre.
    [InlineData(330, 320, true)]
    [InlineData(420, 300, false)]
    [InlineData(390, 220, false)]
    [InlineData(250, 300, false)]
    public void ZuIrregularImage_hits_only_inside_its_polygon(float x, float y, bool hit)
    {
        var image = Add<ZuIrregularImage>("Irregular");
        var polygon = image.SceneObject.AddComponent<PolygonCollider2D>();
        polygon.points = [new Vector2(-100, -100), new Vector2(0, 100), new Vector2(-100, 100)];
        _loop.Step();

        // On screen the slanted edge runs from (300, 200) to (400, 400). At y = 320 it is at x =
        // 360, so 330 is inside; at y = 220 it is at x = 310, so 390 is outside though still in
        // the left half.
        Assert.Equal(hit, Hits(image, x, y));
    }

    [Fact]
    public void ZuIrregularImage_without_a_polygon_never_hits()
    {
        var image = Add<ZuIrregularImage>("Irregular");
        _loop.Step();
        // The point is the centre of the rectangle, where a plain rectangle test would hit.
        Assert.False(Hits(image, 400, 300));
    }
}

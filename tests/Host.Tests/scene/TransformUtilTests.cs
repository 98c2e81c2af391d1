/*
 * Checks the TransformUtil helpers, which walk an object and its children to set sorting orders,
 * layers and sorting layers or to look up tags, and then two kinds of small component. MaskCmp is
 * stepped through its two-second limit, and the animation relays are driven by a clip whose events
 * call them by method name. Child builds the hierarchies, and its call order fixes the sibling
 * order that the walks follow. Time passes only through the loop's steps, 60 of them to a second.
 */
namespace Host.Tests.MapScenes;

/// <summary>Sorting, layers, tags, and the mask that gives up.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class TransformUtilTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose() => _loop.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Sorting_orders_run_depth_first_from_10_by_1_and_answer_13()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var renderers = new[] { root, a, b }.Select(o => o.AddComponent<SpriteRenderer>()).ToArray();
        // The answer is the next free order, so calls can be chained: 10 + 3 renderers * 1 = 13.
        Assert.Equal(13, TransformUtil.ChangeSortingOrder(root, 10, true, 1));
        Assert.Equal(new[] { 10, 11, 12 }, renderers.Select(r => r.sortingOrder));
        // Without the children only the root is renumbered, and the answer is 20 + 1 = 21.
        Assert.Equal(21, TransformUtil.ChangeSortingOrder(root, 20, false, 1));
        Assert.Equal(new[] { 20, 11, 12 }, renderers.Select(r => r.sortingOrder));
    }

    [Fact]
    public void An_unknown_layer_name_is_an_error_and_changes_nothing()
    {
        // Root and child start on different layers, so a stray write to either of them would show.
        var root = new SceneObject("root") { Layer = 3 };
        var child = Child(root, "child");
        child.Layer = 4;
        using var console = new ConsoleCapture();
        TransformUtil.ChangeLayer(root, "NoSuchLayer", true);
        Assert.Contains(console.Entries, e => e.Type == LogType.Error && e.Text.Contains("LayerName 不存在：NoSuchLayer", StringComparison.Ordinal));
        Assert.Equal((3, 4), (root.Layer, child.Layer));
        TransformUtil.ChangeLayer(root, "UI", true);
        Assert.Equal((5, 5), (root.Layer, child.Layer));
    }

    [Fact]
    public void Sorting_layers_go_to_renderers_or_else_canvases_and_tags_are_found_in_hierarchy_order()
    {
        // The layer is registered first, so that the name "Map" is known when it is assigned.
        SortingLayer.Add("Map");
        var root = new SceneObject("root");
        var r = root.AddComponent<SpriteRenderer>();
        var ui = Child(root, "ui");
        // This child has a canvas and no renderer, so the canvas itself must receive the layer.
        var canvas = ui.AddComponent<Engine.UI.Canvas>();
        TransformUtil.ChangeSortingLayer(root, "Map", true);
        Assert.Equal("Map", r.sortingLayerName);
        Assert.Equal("Map", canvas.sortingLayerName);

        Child(root, "x").AddComponent<KelCustomTag>().kelTag = "door";
        var hidden = Child(root, "y");
        hidden.AddComponent<KelCustomTag>().kelTag = "door";
        hidden.SetActive(false);
        // Created last but found first: z hangs under ui, which comes before x, and the walk goes
        // down before it goes sideways. The tagged but inactive y is passed over.
        Child(ui, "z").AddComponent<KelCustomTag>().kelTag = "door";
        Assert.Equal("z", TransformUtil.FindSceneObjectWithKelTag(root, "door")!.Name);
        Assert.Equal(new[] { "z", "x" }, TransformUtil.FindSceneObjectsWithKelTag(root, "door").Select(o => o.Name));
        Assert.Null(TransformUtil.FindSceneObjectWithKelTag(root, "window"));
    }

    [Fact]
    public void A_mask_disabled_after_1_second_never_fires_and_one_left_alone_fires_at_2_and_switches_off()
    {
        var early = new SceneObject("early", typeof(RectTransform)).AddComponent<MaskCmp>();
        var late = new SceneObject("late", typeof(RectTransform)).AddComponent<MaskCmp>();
        var fired = new List<string>();
        early.cb = () => fired.Add("early");
        late.cb = () => fired.Add("late");
        using var console = new ConsoleCapture();
        _loop.Step(60);
        early.Enabled = false;
        // 60 + 59 = 119 frames, just short of two seconds, so neither callback may have run.
        _loop.Step(59);
        Assert.Empty(fired);
        // Frame 121 is past the limit for the mask still enabled; the second step leaves room for
        // rounding in the summed time.
        _loop.Step(2);
        Assert.Equal(new[] { "late" }, fired);
        Assert.False(late.Enabled);
        Assert.Single(console.With("Mask reach max delay : 2"));
        // Over three more seconds would bring a second callback if the mask had not switched
        // itself off.
        _loop.Step(200);
        Assert.Equal(new[] { "late" }, fired);
    }

    [Fact]
    public void Keyframe_events_reach_the_lua_relays()
    {
        var o = new SceneObject("chest");
        var relay = o.AddComponent<AnimEvent>();
        var text = o.AddComponent<AniEvent>();
        var heard = new List<string>();
        relay.finCallback = () => heard.Add("fin");
        relay.actOnAnimTrigger = n => heard.Add("trigger " + n);
        text.mEvent = s => heard.Add("event " + s);
        var clip = new AnimationClip { Name = "open", length = 0.2f };
        // Events find their receiver by method name as text, so renaming a relay method breaks
        // this link without a compile error. The int or string parameter becomes the method's
        // argument.
        clip.AddEvent(new AnimationEvent(0.05f, "FnOnAnimEventTrigger") { intParameter = 3 });
        clip.AddEvent(new AnimationEvent(0.1f, "Event") { stringParameter = "lid" });
        clip.AddEvent(new AnimationEvent(0.2f, "DoFinCallback"));
        o.AddComponent<Engine.Animation>().clip = clip;
        // 20 frames are about 0.33 s, past the end of the 0.2 s clip. The event on its very last
        // moment must still fire, and a looping clip would repeat the first one at 0.25 s.
        _loop.Step(20);
        Assert.Equal(new[] { "trigger 3", "event lid", "fin" }, heard);
    }
}

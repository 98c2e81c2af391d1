/*
 * Runs short Lua snippets against live scene objects and checks the effect from C#, so the Lua
 * binding, overload choice and setters are tested together. Each test builds its objects, hands
 * them to Run as Lua globals, and then reads the transform or the values Lua returned. The later
 * tests cover the rules around the setters: world position on reparenting, sibling order, errors
 * for unusable targets, and a call path free of managed allocation. The loop and the Lua state are
 * made anew for each test, and the collection groups these tests with others that use engine
 * globals.
 */
using Engine;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Util;

/// <summary>The scene-object and component setters, called from real Lua as methods of their targets.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ExtensionSettersLuaTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly LuaEnv _lua = new();

    public void Dispose()
    {
        // Lua goes first, while the engine that its objects belong to is still running.
        _lua.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Sets the globals before running the code, since the snippets refer to them by name, and
    /// returns whatever the chunk returns. Lua floats arrive as double and Lua integers as long,
    /// which is why expected values are written 1.0 or 3L.
    /// </summary>
    private object?[] Run(string code, params (string name, object value)[] globals)
    {
        foreach (var (name, value) in globals)
        {
            _lua.Global.Set(name, value);
        }
        return _lua.DoString(code);
    }

    [Theory]
    [InlineData("go:SetPosition(1, 2, 3)")]
    [InlineData("go:SetPosition(CS.Engine.Vector3(1, 2, 3))")]
    [InlineData("go.Transform:SetPosition(1, 2, 3)")]
    [InlineData("sr:SetPosition(1, 2, 3)")]
    [InlineData("CS.ZU.SceneObjectExtensions.SetPosition(go, 1, 2, 3)")]
    public void A_position_set_from_Lua_reads_back_and_outlives_the_scratch_vector(string set)
    {
        var go = new SceneObject("hero");
        var sr = go.AddComponent<SpriteRenderer>();
        // The two GetVector3 calls come after the setter on purpose. If the transform had kept a
        // reference to a shared vector instead of its values, they would overwrite the position
        // with zeros before it is read.
        var r = Run(set + """

            CS.ZU.SceneObjectExtensions.GetVector3(0, 0, 0)
            CS.ZU.ComponentExtensions.GetVector3(0, 0, 0)
            local p = go.Transform.position
            return p.x, p.y, p.z
            """, ("go", go), ("sr", sr));
        Assert.Equal(new object[] { 1.0, 2.0, 3.0 }, r);
    }

    /// <summary>
    /// Each row names the Lua call, the property to read back and its three expected numbers.
    /// Properties with two numbers expect 0 for z.
    /// </summary>
    [Theory]
    [InlineData("go:SetLocalPosition(4, 5, 6)", "localPosition", 4f, 5f, 6f)]
    [InlineData("go:SetLocalScale(2, 3, 4)", "localScale", 2f, 3f, 4f)]
    [InlineData("go:SetLocalEulerAngles(0, 0, 90)", "localEulerAngles", 0f, 0f, 90f)]
    [InlineData("go:SetEulerAngles(CS.Engine.Vector3(0, 0, 45))", "eulerAngles", 0f, 0f, 45f)]
    [InlineData("go:SetRotation(0, 0, 30)", "eulerAngles", 0f, 0f, 30f)]
    [InlineData("sr:SetLocalRotation(CS.Engine.Vector3(0, 0, 60))", "localEulerAngles", 0f, 0f, 60f)]
    [InlineData("go:SetAnchoredPosition(10, 20)", "anchoredPosition", 10f, 20f, 0f)]
    [InlineData("go.Transform:SetAnchoredPosition(CS.Engine.Vector2(11, 21))", "anchoredPosition", 11f, 21f, 0f)]
    [InlineData("img:SetAnchoredPosition3D(1, 2, 3)", "anchoredPosition3D", 1f, 2f, 3f)]
    [InlineData("img:SetSizeDelta(100, 40)", "sizeDelta", 100f, 40f, 0f)]
    [InlineData("go:SetAnchorMin(0.25, 0)", "anchorMin", 0.25f, 0f, 0f)]
    [InlineData("go:SetAnchorMax(CS.Engine.Vector2(1, 0.5))", "anchorMax", 1f, 0.5f, 0f)]
    [InlineData("img:SetPivot(0, 1)", "pivot", 0f, 1f, 0f)]
    [InlineData("go:SetOffsetMin(5, 6)", "offsetMin", 5f, 6f, 0f)]
    [InlineData("img:SetOffsetMax(-5, -6)", "offsetMax", -5f, -6f, 0f)]
    public void Each_setter_changes_its_property(string set, string property, float x, float y, float z)
    {
        // The panel gets a rectangle parent, so its anchors and offsets have something to relate
        // to. The canvas is not rotated, so the world angles of the panel equal its local ones.
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
        var go = new SceneObject("panel", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        var img = go.AddComponent<Engine.UI.Image>();
        // The image also goes by the name "sr", so the rows using that name call the setter on an
        // Image component.
        Run(set, ("go", go), ("img", img), ("sr", img));
        var rt = (RectTransform)go.Transform;
        // Two-number properties convert implicitly to Vector3 with z = 0, so one comparison serves
        // every row. An unknown property name throws instead of passing unnoticed.
        Vector3 got = property switch
        {
            "localPosition" => rt.localPosition,
            "localScale" => rt.localScale,
            "localEulerAngles" => rt.localEulerAngles,
            "eulerAngles" => rt.eulerAngles,
            "anchoredPosition" => rt.anchoredPosition,
            "anchoredPosition3D" => rt.anchoredPosition3D,
            "sizeDelta" => rt.sizeDelta,
            "anchorMin" => rt.anchorMin,
            "anchorMax" => rt.anchorMax,
            "pivot" => rt.pivot,
            "offsetMin" => rt.offsetMin,
            "offsetMax" => rt.offsetMax,
            _ => throw new ArgumentException(property),
        };
        // Three decimals leave room for the rounding that angles pick up on their way through a
        // quaternion.
        Assert.Equal(x, got.x, 3);
        Assert.Equal(y, got.y, 3);
        Assert.Equal(z, got.z, 3);
    }

    [Fact]
    public void SetParent_nil_moves_to_the_scene_root_keeping_the_world_position()
    {
        var parent = new SceneObject("parent");
        parent.Transform.position = new Vector3(10, 0, 0);
        parent.Transform.localScale = new Vector3(2, 2, 2);
        var go = new SceneObject("child");
        // With false, the child keeps its local values, so its local scale stays 1 under a parent
        // scaled by 2.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.localPosition = new Vector3(1, 1, 0);
        var r = Run("""
            go:SetParent(nil)
            local p = go.Transform.position
            return go.Transform.parent == nil, p.x, p.y, go.Transform.localScale.x
            """, ("go", go));
        // The parent puts the child at 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2. Leaving it must keep
        // that place, and the parent's scale of 2 passes into the local scale.
        Assert.Equal(new object[] { true, 12.0, 2.0, 2.0 }, r);
    }

    [Fact]
    public void A_sibling_index_past_the_end_goes_last_and_a_component_moves_its_object()
    {
        var parent = new SceneObject("parent");
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("k" + i)).ToArray();
        foreach (var k in kids)
        {
            k.Transform.SetParent(parent.Transform, false);
        }
        var sr = kids[3].AddComponent<SpriteRenderer>();
        // Index 99 is limited to the last place, 3, giving k1, k2, k3, k0. Moving k3 to 0 through
        // its component then gives k3, k1, k2, k0, and k0 stays at 3.
        var r = Run("""
            go:SetSiblingIndex(99)
            local last = go:GetSiblingIndex()
            sr:SetSiblingIndex(0)
            return last, sr:GetSiblingIndex(), go:GetSiblingIndex()
            """, ("go", kids[0]), ("sr", sr));
        Assert.Equal(new object[] { 3L, 0L, 3L }, r);
        Assert.Equal(new[] { "k3", "k1", "k2", "k0" }, parent.Transform.Cast<Transform>().Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void SetActive_works_on_objects_and_components()
    {
        var go = new SceneObject("thing");
        var sr = go.AddComponent<SpriteRenderer>();
        // The component is used while its object is inactive, so the second call shows that an
        // object can be switched on again through it.
        var r = Run("go:SetActive(false) local a = go.ActiveSelf sr:SetActive(true) return a, go.ActiveSelf", ("go", go), ("sr", sr));
        Assert.Equal(new object[] { false, true }, r);
    }

    /// <summary>
    /// Each row gives a call and a part of its message. The text names the setter and, where there
    /// is a live object, the object, so that a script author can find the bad call.
    /// </summary>
    [Theory]
    [InlineData("go:SetSizeDelta(1, 2)", "SetSizeDelta: \"plain\" has a plain transform, not a UI rectangle")]
    [InlineData("sr:SetPivot(CS.Engine.Vector2(0, 0))", "SetPivot: \"plain\" has a plain transform, not a UI rectangle")]
    [InlineData("go.Transform:SetAnchoredPosition(1, 2)", "SetAnchoredPosition: \"plain\" has a plain transform")]
    [InlineData("dead:SetPosition(1, 2, 3)", "[SceneObjectExtensions] SetPosition: the scene object is absent or destroyed")]
    [InlineData("deadSr:SetLocalScale(1, 2, 3)", "[ComponentExtensions] SetLocalScale: the component is absent or destroyed")]
    [InlineData("CS.ZU.SceneObjectExtensions.SetPosition(nil, 1, 2, 3)", "absent or destroyed")]
    public void Bad_targets_raise_a_Lua_error_and_Lua_goes_on(string call, string message)
    {
        var go = new SceneObject("plain");
        var sr = go.AddComponent<SpriteRenderer>();
        var dead = new SceneObject("gone");
        var deadSr = dead.AddComponent<SpriteRenderer>();
        // Destroying the object takes its component with it, but both C# references remain
        // non-null. The setters must therefore ask the engine whether the target is alive, and a
        // null check alone would not do.
        EngineObject.DestroyImmediate(dead);
        // pcall turns the exception into a message. The SetPosition after it stands outside pcall,
        // so it proves that the Lua state is still usable after the error.
        var r = Run($"local ok, err = pcall(function() {call} end) go:SetPosition(7, 0, 0) return ok, err",
            ("go", go), ("sr", sr), ("dead", dead), ("deadSr", deadSr));
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(7f, go.Transform.position.x);
    }

    [Fact]
    public void The_number_form_takes_the_generated_path_and_allocates_nothing()
    {
        // Both extension methods must be in the binding registry, or the calls below would not go
        // through registered bindings.
        Assert.Contains(LuaBindingRegistry.FindExtensions(typeof(SceneObject)), m => m.Name == "SetPosition");
        Assert.Contains(LuaBindingRegistry.FindExtensions(typeof(Component)), m => m.Name == "SetSizeDelta");
        var go = new SceneObject("mover");
        _lua.Global.Set("go", go);
        // The loop runs inside Lua, so the measurement covers 5000 setter calls but only one call
        // from C# into Lua.
        using var loop = (LuaFunction)_lua.DoString("return function(n) for i = 1, n do go:SetPosition(i, 2, 3) end end")[0]!;
        // A short first run takes the one-time costs, such as compiling and filling caches, out of
        // the measurement.
        loop.Action(10);
        // The counter belongs to this thread, so allocations by other threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Action(5000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last loop value confirms that the measured calls did move the object.
        Assert.Equal(5000f, go.Transform.position.x);
    }
}

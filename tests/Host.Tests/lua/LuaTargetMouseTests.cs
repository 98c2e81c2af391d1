using Engine;
using Engine.Events;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Lua;

/// <summary>A Lua target on an object with a 2D collider hears the mouse through the event system.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaTargetMouseTests : IDisposable
{
    private readonly LuaTargetFixture _t = new(
        ("game/map/Clickable.lua", "return { OnMouseDown = function(self) downs = downs + 1 if downs == 1 then error('map broke') end end }"));

    public LuaTargetMouseTests()
    {
        _t.Run("downs = 0");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // 320x240 screen, 24 pixels per world unit, the origin at screen (160, 120).
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void OnMouseDown_reaches_the_table_and_a_Lua_error_is_logged_without_stopping_the_next_press()
    {
        var lt = _t.Make("map.Clickable", name: "well");
        lt.SceneObject.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var input = ((Engine.Headless.HeadlessBackend)_t.Loop.Backend).ScriptedInput;
        _t.Loop.Step();
        var errorsBefore = _t.Lua.Console.With("map broke").Count;

        input.MoveMouse(165, 125);
        input.Click(0);
        _t.Loop.Step();
        // Outside the collider: nothing.
        input.MoveMouse(300, 20);
        input.Click(0);
        _t.Loop.Step();
        input.MoveMouse(160, 120);
        input.Click(0);
        _t.Loop.Step();

        Assert.Equal(2L, _t.Eval("downs"));
        Assert.Equal(1, _t.Lua.Console.With("map broke").Count - errorsBefore);
    }
}

/*
 * Drives Lua targets with scripted mouse input and 2D overlaps, and checks which functions of the
 * script's table ran and in what order. The constructor sets up the Lua globals, an event system
 * and a main camera. Each test then makes a target, gives it a collider, moves the mouse or
 * another object, and steps the loop so that the engine delivers the callbacks. The scripts record
 * into the Lua globals downs and calls, which the tests read back through the fixture.
 */
using Engine;
using Engine.Events;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Lua;

/// <summary>A Lua target on an object with a 2D collider hears the mouse through the event system.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaTargetMouseTests : IDisposable
{
    /// <summary>
    /// Both scripts record before they raise, so a callback that fails still counts as delivered.
    /// Clickable fails only on its first press. Logger fails only on its first OnMouseEnter,
    /// because the global broke stays set for as long as the Lua state lives.
    /// </summary>
    private readonly LuaTargetFixture _t = new(
        ("game/map/Clickable.lua", "return { OnMouseDown = function(self) downs = downs + 1 if downs == 1 then error('map broke') end end }"),
        ("game/map/Logger.lua", """
            local function note(name) return function(self, other)
              -- A trigger passes the other collider, a collision the collision record.
              local who = ''
              if other then who = ':' .. (name:find('Collision') and other.gameObject or other.SceneObject).Name end
              calls[#calls + 1] = name .. who
              if name == 'OnMouseEnter' and not broke then broke = true error('enter broke') end
            end end
            return {
              OnMouseDown = note('OnMouseDown'), OnMouseDrag = note('OnMouseDrag'), OnMouseUp = note('OnMouseUp'),
              OnMouseEnter = note('OnMouseEnter'), OnMouseExit = note('OnMouseExit'), OnMouseOver = note('OnMouseOver'),
              OnTriggerEnter2D = note('OnTriggerEnter2D'), OnTriggerStay2D = note('OnTriggerStay2D'),
              OnTriggerExit2D = note('OnTriggerExit2D'), OnCollisionEnter2D = note('OnCollisionEnter2D'),
              OnCollisionStay2D = note('OnCollisionStay2D'), OnCollisionExit2D = note('OnCollisionExit2D'),
            }
            """));

    public LuaTargetMouseTests()
    {
        // The scripts add to downs and append to calls without creating them, so both must exist
        // before a callback runs.
        _t.Run("downs = 0 calls = {}");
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
        // A 2 by 2 box at the origin reaches 1 unit, or 24 pixels, each way: x from 136 to 184 and
        // y from 96 to 144. So (165, 125) hits it and (300, 20) misses.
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

        // Three clicks, two on the box: the first makes downs 1 and raises, the miss leaves it
        // alone, the last makes it 2.
        Assert.Equal(2L, _t.Eval("downs"));
        Assert.Equal(1, _t.Lua.Console.With("map broke").Count - errorsBefore);
    }

    /// <summary>
    /// Drains the log: copies the global calls into a list, then puts an empty table in its place,
    /// so each use returns only what came since the one before. Lua arrays start at 1, hence the
    /// loop bounds.
    /// </summary>
    private List<string> Calls()
    {
        var n = Convert.ToInt32(_t.Eval("#calls"), System.Globalization.CultureInfo.InvariantCulture);
        var result = new List<string>();
        for (var i = 1; i <= n; i++)
        {
            result.Add((string)_t.Eval($"calls[{i}]")!);
        }
        _t.Run("calls = {}");
        return result;
    }

    [Fact]
    public void Every_mouse_callback_reaches_the_table_in_order_and_an_error_in_one_does_not_stop_the_next()
    {
        var lt = _t.Make("map.Logger", name: "well");
        lt.SceneObject.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var input = ((Engine.Headless.HeadlessBackend)_t.Loop.Backend).ScriptedInput;
        // Starts off the box, so that the first entry of the steps is a real enter.
        input.MoveMouse(300, 20);
        _t.Loop.Step();
        var errorsBefore = _t.Lua.Console.With("enter broke").Count;
        // One frame per entry, and the order matters: each starts from the hover and button state
        // the last one left. With the button held, the drag goes on off the box, and the release
        // there still gives OnMouseUp.
        var steps = new (Action act, string expected)[]
        {
            // The first enter raises a Lua error; the over of the same frame still comes.
            (() => input.MoveMouse(165, 125), "OnMouseEnter OnMouseOver"),
            (() => input.PressMouse(0), "OnMouseOver OnMouseDown"),
            (() => input.MoveMouse(300, 20), "OnMouseExit OnMouseDrag"),
            (() => input.ReleaseMouse(0), "OnMouseUp"),
            (() => input.MoveMouse(160, 120), "OnMouseEnter OnMouseOver"),
        };
        foreach (var (act, expected) in steps)
        {
            act();
            _t.Loop.Step();
            Assert.Equal(expected, string.Join(' ', Calls()));
        }
        Assert.Equal(1, _t.Lua.Console.With("enter broke").Count - errorsBefore);
    }

    [Theory]
    [InlineData(true, "OnTriggerEnter2D:coin", "OnTriggerStay2D:coin", "OnTriggerExit2D:coin")]
    [InlineData(false, "OnCollisionEnter2D:coin", "OnCollisionStay2D:coin", "OnCollisionExit2D:coin")]
    public void Overlap_callbacks_reach_the_table_with_the_other_side(bool trigger, string enter, string stay, string exit)
    {
        var lt = _t.Make("map.Logger", name: "zone");
        lt.SceneObject.AddComponent<BoxCollider2D>().isTrigger = trigger;
        lt.SceneObject.AddComponent<Rigidbody2D>();
        var coin = new SceneObject("coin");
        coin.AddComponent<CircleCollider2D>();
        coin.Transform.position = new Vector3(10, 0, 0);
        _t.Loop.Step();
        // Drops whatever the first frame logged while the coin was 10 units away, so the next
        // check sees only the move.
        Calls();
        coin.Transform.position = new Vector3(0.5f, 0, 0);
        _t.Loop.Step();
        Assert.Equal(enter, string.Join(' ', Calls()));
        // Nothing moves before this frame, so the lasting contact must give a stay and not a
        // second enter.
        _t.Loop.Step();
        Assert.Equal(stay, string.Join(' ', Calls()));
        coin.Transform.position = new Vector3(10, 0, 0);
        _t.Loop.Step();
        Assert.Equal(exit, string.Join(' ', Calls()));
    }
}

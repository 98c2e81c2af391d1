/*
 * Checks that Lua functions work as callbacks of InputTarget and Drag2D on the building of a
 * MapScene. Each test puts the components into Lua globals, subscribes from a chunk, plays mouse
 * input frame by frame and reads the counters back through DoString. The finally blocks detach the
 * Lua callbacks before the environment is disposed at the end of the method. TapThenDrag holds the
 * input and most assertions of the first test.
 */
using Engine;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Input;

/// <summary>Lua subscribes to an input target and hands a drag its release callback.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class InputTargetLuaTests : IDisposable
{
    private readonly MapScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Lua_gets_clicks_with_their_position_and_the_release_of_a_tap()
    {
        var target = _s.Building.AddComponent<InputTarget>();
        var drag = _s.Building.AddComponent<Drag2D>();
        _s.Step();
        using var lua = new LuaEnv();
        lua.Global["target"] = target;
        lua.Global["drag"] = drag;
        // onClick is a global so that the cleanup chunk can pass the same function to "-". With
        // enableY off the drag can move the building on x only.
        lua.DoString("""
            clicks, ups, lastX = 0, 0, 0
            onClick = function(e) clicks = clicks + 1 lastX = e.position.x end
            target:OnPointerClickHandler("+", onClick)
            drag.upAction = function() ups = ups + 1 end
            drag.enableY = false
            target.pressedColor = CS.Engine.Color(0, 0, 1, 1)
            """);
        try
        {
            TapThenDrag(lua);
        }
        finally
        {
            // Host delegates into Lua must be gone before the environment is.
            lua.DoString("target:OnPointerClickHandler('-', onClick) onClick = nil drag.upAction = nil");
        }
        // Assigning nil in Lua arrives as null on the host side.
        Assert.Null(drag.upAction);
        target.ForceTriggerClick();
        // The forced click comes after the handler was removed, so the count stays at the one from
        // the tap.
        Assert.Equal(1L, lua.DoString("return clicks")[0]);
    }

    [Fact]
    public void A_Lua_click_handler_that_raises_is_logged_once_and_the_next_click_still_arrives()
    {
        var target = _s.Building.AddComponent<InputTarget>();
        _s.Step();
        var logged = new List<string>();
        void OnLog(string condition, string stackTrace, LogType type)
        {
            // "or" joins the two log types into one pattern, so the text check applies to both of
            // them.
            if (type is LogType.Error or LogType.Exception && condition.Contains("first click broke", StringComparison.Ordinal))
            {
                logged.Add(condition);
            }
        }
        using var lua = new LuaEnv();
        lua.Global["target"] = target;
        lua.DoString("""
            clicks = 0
            onClick = function(e)
                clicks = clicks + 1
                if clicks == 1 then error("first click broke") end
            end
            target:OnPointerClickHandler("+", onClick)
            """);
        Debug.MessageReceived += OnLog;
        try
        {
            _s.In.MoveMouse(410, 300);
            _s.In.Click(0);
            _s.Step();
            // The failed handler left no pressed tint behind.
            Assert.Equal(MapScene.Authored, _s.Sprite.color);
            _s.In.Click(0);
            _s.Step();
        }
        finally
        {
            Debug.MessageReceived -= OnLog;
            lua.DoString("target:OnPointerClickHandler('-', onClick) onClick = nil");
        }
        // The handler counts before it raises, so the failed click is included.
        Assert.Equal(2L, lua.DoString("return clicks")[0]);
        Assert.Single(logged);
        Assert.Equal(MapScene.Authored, _s.Sprite.color);
    }

    private void TapThenDrag(LuaEnv lua)
    {
        // A tap: a click for the target, a release without drag for the drag.
        _s.In.MoveMouse(410, 300);
        _s.In.Click(0);
        _s.Step();
        // A drag of one world unit to the right and a bit up: the object moves on x only, no click, no tap.
        _s.In.PressMouse(0);
        _s.Step();
        // Sixty pixels right make one world unit; the 20 pixels up must have no effect.
        _s.In.MoveMouse(470, 320);
        _s.Step();
        // The pressed colour set from Lua shows while the button is held, even during a drag.
        Assert.Equal(new Color(0, 0, 1, 1), _s.Sprite.color);
        _s.In.ReleaseMouse(0);
        _s.Step();

        // Still one click and one release callback, both from the tap; the drag added neither.
        Assert.Equal(1L, lua.DoString("return clicks")[0]);
        // Convert accepts the Lua number whether it comes back as an integer or a double.
        Assert.Equal(410.0, Convert.ToDouble(lua.DoString("return lastX")[0], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(1L, lua.DoString("return ups")[0]);
        Assert.Equal(1f, _s.Building.Transform.position.x, 4);
        Assert.Equal(0f, _s.Building.Transform.position.y, 4);
        Assert.Equal(MapScene.Authored, _s.Sprite.color);
    }
}

/*
 * Checks how a Lua target loads its script table, passes engine events to the functions in it, and
 * lets go of it. Most tests make a target from a small script in the fixture's bundle, raise
 * events by stepping the loop, ticking the manager or calling the C# method directly, and then
 * compare the global Lua log with the expected order. Others read the captured console, since a
 * bad script or a failing function must be reported there while the Lua state stays usable. Making
 * an active target already runs Awake and OnEnable, so tests that look at later events clear the
 * log first.
 */
using LuaBridge;

namespace Host.Tests.Lua;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// LuaTarget.Map is static. xUnit builds a new instance for each test, so each gets its own fixture
/// and Lua state.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaTargetTests : IDisposable
{
    // Every event function appends its name (and its argument's name) to the global log.
    private const string Recorder = @"
log = log or {}
local t = {}
local function rec(name) return function(self, arg) assert(self == t) log[#log + 1] = arg and (name .. ':' .. tostring(arg)) or name end end
for _, n in ipairs({ 'Awake', 'Start', 'OnEnable', 'OnDisable', 'OnDestroy', 'OnMouseDown', 'OnBecameVisible', 'OnBecameInvisible',
  'OnCollisionEnter', 'OnCollisionExit', 'OnCollisionStay', 'OnCollisionEnter2D', 'OnCollisionExit2D', 'OnCollisionStay2D',
  'OnTriggerEnter', 'OnTriggerExit', 'OnTriggerStay', 'OnTriggerEnter2D', 'OnTriggerExit2D', 'OnTriggerStay2D', 'Update', 'Hit' }) do
  t[n] = rec(n)
end
function t.Sum(self, a, b) return a + b end
t.args = {}
return t";

    /// <summary>
    /// A file game/ui/X.lua is loaded under the name ui.X. Plain returns a table with no event
    /// functions; Nothing, Number, Broken and Raises each fail to give a table in a different way.
    /// In Deep, the pending addition keeps this from being a tail call, so every level takes up
    /// stack until it overflows.
    /// </summary>
    private readonly LuaTargetFixture _t = new(
        ("game/ui/Recorder.lua", Recorder),
        ("game/ui/Plain.lua", "return { args = {} }"),
        ("game/ui/Nothing.lua", "local x = 1"),
        ("game/ui/Number.lua", "return 42"),
        ("game/ui/Broken.lua", "return {"),
        ("game/ui/Raises.lua", "error('script failed')"),
        ("game/ui/Ticker.lua", "local t = { n = 0 } function t:Awake() CS.ZU.LuaManager.Instance:AddLuaTargetAction(self._lt.UpdateAction) end " +
            "function t:Update() self.n = self.n + 1 end function t:OnDestroy() CS.ZU.LuaManager.Instance:RemoveLuaTargetAction(self._lt.UpdateAction) end return t"),
        ("game/ui/Deep.lua", "local function deep(n) return 1 + deep(n + 1) end return { OnCollisionEnter = function() return deep(1) end }"),
        ("game/ui/AwakeFails.lua", "return { Awake = function() error('awake failed') end, Start = function() started = true end }"));

    public void Dispose() => _t.Dispose();

    private string Log() => (string)_t.Eval("table.concat(log, ',')")!;

    /// <summary>
    /// The recorder looks up the global log at each call, so a new table takes effect at once for
    /// targets already made.
    /// </summary>
    private void ClearLog() => _t.Run("log = {}");

    [Fact]
    public void Lifecycle_awake_enable_start_disable_destroy_with_the_object_injected()
    {
        var lt = _t.Make("ui.Recorder", name: "hero");
        Assert.Equal("Awake,OnEnable", Log());
        Assert.True(lt.Valid);
        Assert.Contains(lt, LuaTarget.Map);
        Assert.Equal(LuaTarget.luaTableSignature, lt.table!.Get<string>("_signature_"));
        Assert.Same(lt.SceneObject, lt.table.Get<SceneObject>("gameObject"));
        Assert.Same(lt.Transform, lt.table.Get<Transform>("transform"));
        Assert.Same(lt, lt.table.Get<LuaTarget>("_lt"));
        // Bits 1, 2 and 3 give 2 + 4 + 8 = 14, already before Start has run. Disabling clears only
        // bit 3, which leaves 6, and enabling again must not bring back Awake or Start.
        Assert.Equal((1 << 1) | (1 << 2) | (1 << 3), lt.state);

        _t.Loop.Step();
        Assert.Equal("Awake,OnEnable,Start", Log());
        lt.Enabled = false;
        Assert.Equal((1 << 1) | (1 << 2), lt.state);
        lt.Enabled = true;
        // Destroying the target sets lt.table to null, so the handle is kept here to check that it
        // was disposed as well.
        var table = lt.table;
        EngineObject.DestroyImmediate(lt.SceneObject);
        Assert.Equal("Awake,OnEnable,Start,OnDisable,OnEnable,OnDisable,OnDestroy", Log());
        Assert.DoesNotContain(lt, LuaTarget.Map);
        Assert.Null(lt.table);
        Assert.False(table.IsAlive);
    }

    public static TheoryData<string> PhysicsEvents => new()
    {
        "OnCollisionEnter", "OnCollisionExit", "OnCollisionStay", "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D",
        "OnTriggerEnter", "OnTriggerExit", "OnTriggerStay", "OnTriggerEnter2D", "OnTriggerExit2D", "OnTriggerStay2D",
    };

    [Theory]
    [MemberData(nameof(PhysicsEvents))]
    public void Physics_events_reach_their_function_with_the_other_party_only_once_awake(string name)
    {
        var other = new SceneObject("rock");
        var method = typeof(LuaTarget).GetMethod(name)!;

        var dormant = _t.Make("ui.Recorder", active: false);
        // The object stays inactive, so Awake has not run, yet Reload gives the target its table.
        // OnBecameVisible getting through below proves that, so the missing physics entry comes
        // from the awake check and not from a missing table.
        dormant.Reload();
        ClearLog();
        method.Invoke(dormant, [other]);
        dormant.OnBecameVisible();
        Assert.Equal("OnBecameVisible", Log());

        var awake = _t.Make("ui.Recorder");
        ClearLog();
        method.Invoke(awake, [other]);
        Assert.Equal(name + ":rock (SceneObject)", Log());
    }

    [Fact]
    public void Visibility_mouse_animation_and_named_calls_reach_Lua()
    {
        var lt = _t.Make("ui.Recorder");
        ClearLog();
        lt.OnBecameVisible();
        lt.OnBecameInvisible();
        lt.OnMouseDown();
        lt.OnAnimationEvent("Hit");
        lt.lua_call_fun("Hit");
        // A name the table lacks is passed over without an error or a log entry, so the four Hit
        // entries come from the other calls.
        lt.lua_call_fun("NoSuchFunction");
        lt.InvokeLuaFunction("Hit");
        lt.InvokeLuaFunction("Hit", "boom");
        Assert.Equal("OnBecameVisible,OnBecameInvisible,OnMouseDown,Hit,Hit,Hit,Hit:boom", Log());
        // InvokeLuaMethod does not add self: the table is passed as the first argument, so a is 2
        // and b is 3. The name args finds a table, not a function, and answers null like a missing
        // name.
        Assert.Equal([5L], lt.InvokeLuaMethod("Sum", lt.table, 2, 3)!);
        Assert.Null(lt.InvokeLuaMethod("args"));
        Assert.Null(LuaTarget.CallLuaTargetMethod(lt.table!, "missing"));
    }

    [Fact]
    public void InvokeLuaMethod_logs_a_Lua_error_and_answers_none()
    {
        var lt = _t.Make("ui.Recorder");
        // Adding "x" and nil raises inside Sum. The 10 in the expected text is Sum's line in
        // Recorder, counting the empty line after the opening quote, so adding or removing lines
        // above Sum changes it.
        Assert.Null(lt.InvokeLuaMethod("Sum", lt.table, "x", null));
        var e = Assert.Single(_t.Lua.Console.Entries, x => x.Type == LogType.Error);
        Assert.Contains("ui.Recorder\"]:10: attempt to", e.Text);
        // With its Lua traceback, for an upload to name where Lua was.
        Assert.Contains("stack traceback:", e.Text);
        Assert.Contains("ui.Recorder\"]:10: in ", e.Text);
    }

    [Fact]
    public void RunAfterStart_waits_for_start_or_runs_at_once()
    {
        var lt = _t.Make("ui.Recorder");
        var seen = new List<string>();
        // Start has not run yet, so the callback is held until the next step and then gets the
        // target's table. Once started, the callback runs before RunAfterStart returns.
        lt.RunAfterStart(t => seen.Add("before:" + ReferenceEquals(t, lt.table)));
        Assert.Empty(seen);
        _t.Loop.Step();
        Assert.Equal(["before:True"], seen);
        lt.RunAfterStart(_ => seen.Add("after"));
        Assert.Equal(["before:True", "after"], seen);
    }

    [Fact]
    public void UpdateAction_calls_update_through_the_managers_tick()
    {
        var a = _t.Make("ui.Recorder");
        var plain = _t.Make("ui.Plain");
        _t.Lua.Mgr.AddLuaTargetAction(a.UpdateAction);
        // Plain has no Update, so its action must do nothing: two ticks give two entries, both
        // from the recorder.
        _t.Lua.Mgr.AddLuaTargetAction(plain.UpdateAction);
        ClearLog();
        _t.Lua.Mgr.Tick();
        _t.Lua.Mgr.Tick();
        Assert.Equal("Update,Update", Log());
        // Ticker reads UpdateAction once to add it and again to remove it, so both reads must give
        // the same delegate.
        Assert.Same(a.UpdateAction, a.UpdateAction);
    }

    [Fact]
    public void Lua_targets_register_their_own_update_from_Lua()
    {
        // Ticker adds its own update in Awake and removes it in OnDestroy, so n counts the ticks
        // between and the list ends empty.
        var lt = _t.Make("ui.Ticker");
        _t.Lua.Mgr.Tick();
        _t.Lua.Mgr.Tick();
        Assert.Equal(2L, lt.table!["n"]);
        EngineObject.DestroyImmediate(lt.SceneObject);
        Assert.Empty(_t.Lua.Mgr.luaTargetActionList);
    }

    [Fact]
    public void QuickDestroy_delivers_disable_and_destroy_once_then_nothing_reaches_Lua()
    {
        var lt = _t.Make("ui.Recorder");
        _t.Loop.Step();
        ClearLog();
        lt.QuickDestroy();
        Assert.Equal("OnDisable,OnDestroy", Log());
        Assert.True(lt.appQuitting);
        Assert.DoesNotContain(lt, LuaTarget.Map);
        // The object itself is still there after QuickDestroy. Destroying it now must not deliver
        // OnDisable and OnDestroy a second time.
        EngineObject.DestroyImmediate(lt.SceneObject);
        Assert.Equal("OnDisable,OnDestroy", Log());
    }

    [Fact]
    public void Application_quit_blocks_further_calls()
    {
        var lt = _t.Make("ui.Recorder");
        _t.Loop.Loop.Quit();
        Assert.True(lt.appQuitting);
        // Cleared after the quit, so only the two calls below could fill the log.
        ClearLog();
        lt.OnBecameVisible();
        lt.OnMouseDown();
        Assert.Equal("", Log());
    }

    [Theory]
    [InlineData("ui.Missing", "need return table type")]
    [InlineData("ui.Nothing", "lua file ui.Nothing need return table type")]
    [InlineData("ui.Number", "lua file ui.Number convert to table type failed")]
    [InlineData("ui.Broken", "need return table type")]
    [InlineData("ui.Raises", "need return table type")]
    public void A_bad_script_is_logged_and_leaves_the_target_without_a_table(string script, string message)
    {
        var lt = _t.Make(script, name: "broken");
        Assert.False(lt.Valid);
        Assert.DoesNotContain(lt, LuaTarget.Map);
        Assert.Single(_t.Lua.Console.With("broken Exception occurs on : " + script + " \n"));
        var error = Assert.Single(_t.Lua.Console.With("Exception : " + script + " ; "));
        Assert.Contains(message, error.Text);
        // With no table, events, a frame and the destroy must all pass without throwing, and the
        // Lua state must still run a chunk afterwards.
        lt.OnMouseDown();
        lt.OnAnimationEvent("Hit");
        _t.Loop.Step();
        EngineObject.DestroyImmediate(lt.SceneObject);
        Assert.Equal([3L], _t.Run("return 1 + 2"));
    }

    [Fact]
    public void A_Lua_error_in_an_event_function_reaches_the_engine_as_that_callbacks_error_and_the_game_goes_on()
    {
        var lt = _t.Make("ui.AwakeFails");
        var error = Assert.Single(_t.Lua.Console.Entries, e => e.Text.Contains("awake failed"));
        Assert.Equal(LogType.Exception, error.Type);
        // The failed Awake must not hold back Start, which sets the global started on this frame.
        _t.Loop.Step();
        Assert.Equal(true, _t.Eval("started"));
        Assert.True(lt.Valid);
    }

    [Fact]
    public void Deep_recursion_in_an_event_function_is_an_error_of_that_callback()
    {
        var lt = _t.Make("ui.Deep");
        // Called directly, with no engine callback around it to log the error, the overflow comes
        // out as an exception. The sum after it shows that the Lua state recovered.
        var ex = Assert.Throws<LuaException>(() => lt.OnCollisionEnter(lt.SceneObject));
        Assert.Contains("stack overflow", ex.Message);
        Assert.Equal([3L], _t.Run("return 1 + 2"));
    }

    [Fact]
    public void Controller_is_linked_when_ViewMgr_gives_one_and_a_missing_ViewMgr_is_only_a_debug_line()
    {
        // This setting outlasts the test unless it is put back, hence the finally.
        Base.LogMgr.UseSettingForRun("Global");
        try
        {
            _t.Make("ui.Plain");
            Assert.Single(_t.Lua.Console.With("LoadControllder failed, not controller found"));
            // Targets look for ViewMgr when they are made, so only the second one is linked. The
            // link goes both ways: controller on the target's table, _luatable on the controller.
            // The debug line count staying at one shows the second target found its controller.
            _t.Run("ctl = {} ViewMgr = { GetController = function() return ctl end }");
            var lt = _t.Make("ui.Plain");
            using var ctl = lt.table!.Get<LuaTable>("controller");
            Assert.NotNull(ctl);
            using var back = ctl!.Get<LuaTable>("_luatable");
            Assert.True(lt.table.Equals(back));
            Assert.Single(_t.Lua.Console.With("LoadControllder failed, not controller found"));
        }
        finally
        {
            Base.LogMgr.UseSettingForRun(null);
        }
    }
}

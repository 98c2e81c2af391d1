using LuaBridge;
using LuaBridge.Native;

namespace Host.Tests.Lua;

/// <summary>
/// The Lua manager's per-frame pass calls the Lua targets' Update functions directly: it must keep the
/// by-index order over the live callback list, report errors with the same text and traceback as a direct
/// call, and never call a function or table that was let go.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaTargetPassTests : IDisposable
{
    // Update logs the target's name and runs the action the test put under that name, if any.
    private const string Step = @"
local t = {}
function t:Update()
  log[#log + 1] = self.name
  if self.fail then error('update failed in ' .. self.name) end
  local act = actions[self.name]
  if act then act(self) end
end
return t";

    private readonly LuaTargetFixture _t = new(("game/ui/Step.lua", Step));
    private readonly Dictionary<string, LuaTarget> _targets = new();

    public LuaTargetPassTests() => _t.Run("log = {} actions = {} targets = {}");

    public void Dispose() => _t.Dispose();

    private LuaManager Mgr => _t.Lua.Mgr;

    private string Log() => (string)_t.Eval("table.concat(log, ',')")!;

    private LuaTarget Target(string name, bool listed = true)
    {
        var lt = _t.Make("ui.Step", name: name);
        lt.table!.Set("name", name);
        using (var targets = Mgr.luaEnv!.Global.Get<LuaTable>("targets")!)
        {
            targets.Set(name, lt.table);
        }
        if (listed)
        {
            Mgr.AddLuaTargetAction(lt.UpdateAction);
        }
        _targets[name] = lt;
        return lt;
    }

    // Console entries of the given kinds logged since entry number <paramref name="from"/>.
    private List<(string Text, LogType Type)> Logged(int from, params LogType[] types) =>
        _t.Lua.Console.Entries.Skip(from).Where(e => types.Contains(e.Type)).ToList();

    private string Tick()
    {
        _t.Run("log = {}");
        Mgr.Tick();
        Assert.Equal(0, LuaApi.lua_gettop(Mgr.luaEnv!.State));
        return Log();
    }

    public static TheoryData<string, string, string, string> Changes => new()
    {
        // name, the Lua action of target 'a' or 'b' (run once), first pass, second pass
        { "an earlier target removes a later one", "a|M:RemoveLuaTargetAction(targets.b._lt.UpdateAction)", "a,c", "a,c" },
        // By index: the removal shifts 'c' to the index that just ran, so it waits for the next pass.
        { "a later target removes an earlier one", "b|M:RemoveLuaTargetAction(targets.a._lt.UpdateAction)", "a,b", "b,c" },
        { "a target adds one that runs in the same pass", "a|M:AddLuaTargetAction(targets.d._lt.UpdateAction)", "a,b,c,d", "a,b,c,d" },
        { "a target adds itself again", "b|M:AddLuaTargetAction(targets.b._lt.UpdateAction)", "a,b,c,b", "a,b,c,b" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Callbacks_added_or_removed_during_the_pass_follow_the_live_list_by_index(string name, string change, string first, string second)
    {
        _ = name;
        Target("a");
        Target("b");
        Target("c");
        Target("d", listed: false);
        var parts = change.Split('|');
        _t.Run("M = CS.ZU.LuaManager.Instance actions." + parts[0] + " = function(self) actions." + parts[0] + " = nil " + parts[1] + " end");

        Assert.Equal(first, Tick());
        Assert.Equal(second, Tick());
    }

    [Fact]
    public void A_failing_update_is_logged_with_the_text_and_traceback_of_a_direct_call_and_the_rest_still_run()
    {
        Target("a");
        var b = Target("b");
        Target("c");
        b.table!.Set("fail", true);
        var direct = Assert.Throws<LuaException>(() => b.UpdateAction());
        Assert.Contains("ui.Step\"]:5: update failed in b", direct.Message);
        Assert.Contains("stack traceback:", direct.LuaStackTrace);

        // The console's capture keeps texts only; the traceback travels as the entry's stack.
        var logged = new List<(string Text, string Stack)>();
        Engine.LogHandler listen = (text, stack, type) => { if (type == LogType.Exception) { logged.Add((text, stack)); } };
        Engine.Debug.MessageReceived += listen;
        try
        {
            for (var pass = 1; pass <= 2; pass++)
            {
                logged.Clear();
                Assert.Equal("a,b,c", Tick());
                var entry = Assert.Single(logged);
                Assert.Equal(typeof(LuaException).FullName + ": " + direct.Message, entry.Text);
                Assert.StartsWith(direct.LuaStackTrace + "\n", entry.Stack);
            }
        }
        finally
        {
            Engine.Debug.MessageReceived -= listen;
        }
    }

    [Fact]
    public void A_target_whose_table_was_disposed_fails_like_a_direct_call_even_when_its_reference_is_reused()
    {
        Target("a");
        var b = Target("b");
        Target("c");
        Assert.Equal("a,b,c", Tick());

        b.table!.Dispose();
        // New handles take the registry slots just given back; the pass must not call b's Update with one.
        using var other = Mgr.luaEnv!.Global.Get<LuaTable>("targets");
        using var another = Mgr.luaEnv.Global.Get<LuaTable>("actions");
        var direct = Assert.Throws<ObjectDisposedException>(() => b.UpdateAction());

        var from = _t.Lua.Console.Entries.Count;
        Assert.Equal("a,c", Tick());
        var logged = Assert.Single(Logged(from, LogType.Exception));
        Assert.Equal(typeof(ObjectDisposedException).FullName + ": " + direct.Message, logged.Text);
        b.table = null;
    }

    [Fact]
    public void Plain_callbacks_between_targets_may_run_Lua_destroy_a_target_or_leave_a_value_on_the_stack()
    {
        Target("a");
        var b = Target("b");
        Mgr.luaTargetActionList.Insert(1, () => Mgr.SimpleDoString("log[#log + 1] = 'x'"));
        Mgr.luaTargetActionList.Insert(2, () => EngineObject.DestroyImmediate(b.SceneObject));
        // A plain callback that leaves a value on the host's stack: the target after it still runs, and a later one takes it off.
        var state = Mgr.luaEnv!.State;
        Mgr.luaTargetActionList.Add(() => LuaApi.lua_pushnil(state));
        var c = Target("c");
        Mgr.luaTargetActionList.Add(() => LuaApi.lua_settop(state, LuaApi.lua_gettop(state) - 1));

        var from = _t.Lua.Console.Entries.Count;
        // 'b' was destroyed (its update let go) before its turn: nothing runs for it, and nothing fails.
        Assert.Equal("a,x,c", Tick());
        Assert.Empty(Logged(from, LogType.Exception, LogType.Error));
        Assert.Equal("a,x,c", Tick());
        Assert.True(c.Valid);
    }
}

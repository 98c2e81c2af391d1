/*
 * Pins down what each way of running Lua does with a failure: SimpleDoString and SimpleDoScript
 * log a bridge error and answer null, SafeDoScript logs messages of its own, and CallFunction lets
 * the exception reach its caller. Other tests follow the manager's life from Init through the
 * global entry points and Tick to Free, including calls made before Init and after Free. A test
 * that needs a main script writes its bundle, calls Started and then LoadAllScriptPath before
 * running it. Results are read from Lua globals and captured console entries.
 */
using LuaBridge;

namespace Host.Tests.Lua;

/// <summary>The three error policies, the global entry points, the tick and the teardown.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaRunnerTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LuaManager Started()
    {
        _f.Mgr.Init();
        return _f.Mgr;
    }

    /// <summary>
    /// Pairs a failing chunk with a fragment of its message: one compile error and three runtime
    /// errors. In the recursive chunk, 1 + f() is not a tail call, so every level keeps its frame
    /// until the stack overflows.
    /// </summary>
    public static TheoryData<string, string> BadChunks => new()
    {
        { "return 1 +", "unexpected symbol near <eof>" },
        { "error('boom')", "boom" },
        { "local function f() return 1 + f() end return f()", "stack overflow" },
        { "return nil .. 'x'", "attempt to concatenate a nil value" },
    };

    [Theory]
    [MemberData(nameof(BadChunks))]
    public void SimpleDoString_logs_a_bridge_error_and_answers_none_then_the_environment_goes_on(string chunk, string message)
    {
        var mgr = Started();
        Assert.Null(mgr.SimpleDoString(chunk, "bad"));
        // The byte overload must behave like the string one, so each chunk is run twice and two
        // errors are expected.
        Assert.Null(mgr.SimpleDoString(System.Text.Encoding.UTF8.GetBytes(chunk), "bad"));
        var errors = _f.Console.With(LuaManager.BridgeErrorPrefix);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(message, e.Text));
        Assert.All(errors, e => Assert.Equal(LogType.Error, e.Type));
        Assert.Equal([2L], mgr.SimpleDoString("return 1 + 1")!);
    }

    [Fact]
    public void SafeDoScript_of_a_module_no_source_has_logs_the_adjusted_name()
    {
        // No version list has been loaded, so there is no bundle to look in. The log carries the
        // name after adjustment, Main.lua for "Main".
        var mgr = Started();
        Assert.Null(mgr.SafeDoScript("Main"));
        Assert.Single(_f.Console.With("[LuaMgr] SafeDoScript , script chunk null : Main.lua"));
    }

    [Fact]
    public void SafeDoScript_of_a_broken_chunk_logs_the_exception_and_the_chunk_name()
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa.ab", ("game/Main.lua", "return {"));
        var mgr = Started();
        mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        Assert.Null(mgr.SafeDoScript("Main"));
        // SafeDoScript writes two errors in a row, the exception and then the chunk name.
        // Filtering by type keeps other entries from coming between them, so i + 1 is the name.
        var entries = _f.Console.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text).ToList();
        var i = entries.FindIndex(t => t.StartsWith("[LuaManager] SafeDoScript an exception occurred : ", StringComparison.Ordinal));
        Assert.True(i >= 0);
        Assert.Equal("game/Main.lua", entries[i + 1]);
    }

    [Fact]
    public void SimpleDoScript_of_a_missing_module_logs_a_bridge_error()
    {
        // Unlike SafeDoScript, which reports a null chunk, this runner reports a missing module as
        // a bridge error.
        var mgr = Started();
        Assert.Null(mgr.SimpleDoScript("No.Such"));
        Assert.Single(_f.Console.With(LuaManager.BridgeErrorPrefix));
    }

    [Fact]
    public void Without_an_environment_runners_log_and_answer_none_entry_points_do_nothing()
    {
        // Init is not called here, so there is no environment. The four runners each log a message
        // of their own, whereas the entry points return silently, with 0 and an empty string as
        // the answers of GetMemory and GetString.
        var mgr = _f.Mgr;
        Assert.Null(mgr.SafeDoScript("Main"));
        Assert.Null(mgr.SimpleDoScript("Main"));
        Assert.Null(mgr.SimpleDoString("return 1"));
        // The collection expression selects the byte array overload, which the last message
        // checked below confirms.
        Assert.Null(mgr.SimpleDoString([1, 2]));
        mgr.RunScriptMain();
        mgr.RunScriptFree();
        mgr.OnFocus(true);
        mgr.Tick();
        Assert.Equal(0, mgr.GetMemory());
        Assert.Equal("", mgr.GetString("x"));
        Assert.Single(_f.Console.With("[LuaManager] SafeDoScript _luaEnv needs to be initialized"));
        Assert.Single(_f.Console.With("[LuaManager] SimpleDoScript luaEnv is null"));
        Assert.Single(_f.Console.With("[LuaManager] SimpleDoStringCommon(string) luaEnv is null"));
        Assert.Single(_f.Console.With("[LuaManager] SimpleDoStringCommon(byte[]) luaEnv is null"));
    }

    [Fact]
    public void CallFunction_lets_Lua_errors_reach_the_caller_and_answers_none_for_a_missing_function()
    {
        var mgr = Started();
        mgr.SimpleDoString("function Add(a, b) return a + b end function Bad() error('bad call') end");
        Assert.Equal([5L], mgr.CallFunction("Add", 2, 3)!);
        Assert.Null(mgr.CallFunction("Nope"));
        var e = Assert.Throws<LuaException>(() => mgr.CallFunction("Bad"));
        Assert.Contains("bad call", e.Message);
        // Calling Add again after the throw shows that the failed call left the environment
        // usable.
        Assert.Equal([3L], mgr.CallFunction("Add", 1, 2)!);
    }

    [Fact]
    public void Entry_points_call_their_globals()
    {
        // Each global appends its name to calls, so the joined string shows both the order and the
        // flags passed. Init comes first because RunScriptMain calls it after running the main
        // script.
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa.ab", ("game/Main.lua",
            "calls = {} function Init() calls[#calls+1] = 'Init' end " +
            "function Free() calls[#calls+1] = 'Free' end function Quit() calls[#calls+1] = 'Quit' end " +
            "function AppOnFocus(f) calls[#calls+1] = 'Focus ' .. tostring(f) end " +
            "function AppOnPause(p) calls[#calls+1] = 'Pause ' .. tostring(p) end"));
        var mgr = Started();
        mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        mgr.RunScriptMain();
        mgr.OnFocus(false);
        mgr.OnPause(true);
        mgr.RunScriptQuit();
        mgr.RunScriptFree();
        // The table can still be read here because RunScriptFree only calls the Lua function Free;
        // closing the environment is the work of the manager's own Free.
        Assert.Equal("Init,Focus false,Pause true,Quit,Free", mgr.SimpleDoString("return table.concat(calls, ',')")![0]);
    }

    /// <summary>
    /// An Init function is optional for success: the first script has none and still counts. A
    /// runtime error and a compile error both leave the flag false.
    /// </summary>
    [Theory]
    [InlineData("mainRan = true", true)]
    [InlineData("function Init() end", true)]
    [InlineData("error('the main script is broken')", false)]
    [InlineData("function Init( -- does not compile", false)]
    public void Only_a_main_script_that_runs_counts_as_the_boot_reaching_the_game(string main, bool reached)
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa.ab", ("game/Main.lua", main));
        var mgr = Started();
        mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        // The flag is static, so a value left by an earlier case has to be cleared before the run.
        Bootstrap.mainReached = false;
        mgr.RunScriptMain();
        Assert.Equal(reached, Bootstrap.mainReached);
    }

    [Fact]
    public void RunScriptMain_without_init_runs_main_only()
    {
        _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/game_aa.ab", ("game/Main.lua", "mainRan = true"));
        var mgr = Started();
        mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        mgr.RunScriptMain();
        Assert.Equal(true, _f.Global("mainRan"));
    }

    [Fact]
    public void Tick_runs_target_callbacks_by_index_including_ones_added_during_the_pass()
    {
        var mgr = Started();
        var calls = new List<string>();
        Action? late = null;
        late = () => calls.Add("late");
        // When first runs at index 0 it appends late at index 1. The pass looks at the live list,
        // so it reaches late in the same Tick.
        Action first = () => { calls.Add("first"); mgr.AddLuaTargetAction(late); };
        mgr.AddLuaTargetAction(first);
        mgr.Tick();
        Assert.Equal(["first", "late"], calls);
        // Removing first also stops further additions; late was added once, so the next pass runs
        // it once.
        mgr.RemoveLuaTargetAction(first);
        calls.Clear();
        mgr.Tick();
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void Tick_a_failing_target_callback_is_logged_and_the_others_still_run()
    {
        var mgr = Started();
        mgr.SimpleDoString("ticks = 0 function Bad() error('target failed') end function Good() ticks = ticks + 1 end");
        // Passing "_G" as the table name reaches plain global functions.
        Assert.True(mgr.GetFunction("_G", "Bad", out Action? bad));
        Assert.True(mgr.GetFunction("_G", "Good", out Action? good));
        mgr.AddLuaTargetAction(bad!);
        mgr.AddLuaTargetAction(good!);
        mgr.Tick();
        // A second pass shows that failing does not remove a callback: bad logs again and good has
        // run twice. These entries have the type Exception, not the Error of a bridge error.
        mgr.Tick();
        Assert.Equal(2L, _f.Global("ticks"));
        var errors = _f.Console.Entries.Where(e => e.Type == LogType.Exception && e.Text.Contains("target failed")).ToList();
        Assert.Equal(2, errors.Count);
        // The list holds delegates into Lua, so it is emptied before the fixture tears things
        // down.
        mgr.luaTargetActionList.Clear();
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_reaches_the_host_caller_and_the_environment_goes_on()
    {
        var mgr = Started();
        mgr.SimpleDoString("function ON_TEXT_STYLE_CHANGE(label, text) error('style failed: ' .. text) end");
        var style = mgr.TextStyleAction()!;
        // The host calls this delegate directly, so no pass like Tick stands between to catch and
        // log the error.
        var e = Assert.Throws<LuaException>(() => style(null, "bold"));
        Assert.Contains("style failed: bold", e.Message);
        Assert.Equal([2L], mgr.SimpleDoString("return 1 + 1")!);
    }

    [Fact]
    public void Tick_releases_handles_the_host_dropped()
    {
        var mgr = Started();
        mgr.SimpleDoString("big = {} for i = 1, 1000 do big[i] = {} end");
        var before = mgr.GetMemory();
        // The order matters. The handle keeps the Lua table referenced even after big is set to
        // nil; the collection and finalizers mark the handle as dropped, Tick gives its reference
        // back, and only then can FullGc free the 1000 inner tables.
        DropHandle(mgr);
        mgr.SimpleDoString("big = nil");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mgr.Tick();
        mgr.FullGc();
        Assert.True(mgr.GetMemory() < before, $"{mgr.GetMemory()} KB after, {before} KB before");

        // The handle is created in a separate method so that no local of the test keeps it
        // reachable when GC.Collect runs.
        static void DropHandle(LuaManager m) => Assert.NotNull(m.luaEnv!.Global.Get<LuaTable>("big"));
    }

    [Fact]
    public void GetFunction_reads_a_typed_function_and_leaves_the_old_one_without_the_table()
    {
        var mgr = Started();
        mgr.SimpleDoString("Sched = { Step = function(n) return n * 2 end }");
        Assert.True(mgr.GetFunction("Sched", "Step", out Func<int, int>? step));
        Assert.Equal(42, step!(21));
        // A missing table is answered with false and does not throw.
        Assert.False(mgr.GetFunction("Missing", "Step", out Func<int, int>? _));
        step = null;
    }

    [Fact]
    public void Click_action_is_read_once_text_style_is_read_until_present()
    {
        var mgr = Started();
        // This first read finds no function and that result sticks, so defining ON_POINTER_CLICK
        // afterwards has no effect. The text style is looked up again while it is absent, so it is
        // found once Lua defines it.
        Assert.Null(mgr.GetClickAction());
        Assert.Null(mgr.TextStyleAction());
        mgr.SimpleDoString("clicked = '' function ON_POINTER_CLICK(b, t) clicked = t end function ON_TEXT_STYLE_CHANGE(l, t) styled = t end");
        Assert.Null(mgr.GetClickAction());
        var style = mgr.TextStyleAction();
        Assert.NotNull(style);
        style!(null, "bold");
        Assert.Equal("bold", _f.Global("styled"));
    }

    [Fact]
    public void After_free_entry_points_do_nothing_memory_is_zero_and_a_new_init_gives_a_fresh_environment()
    {
        var mgr = Started();
        mgr.SimpleDoString("function AppOnFocus() error('must not run') end marker = 1");
        // Kept in a local because Free clears mgr.luaEnv, and the test still has to see that the
        // environment was disposed.
        var env = mgr.luaEnv;
        mgr.Free();
        mgr.OnFocus(true);
        Assert.Equal(0, mgr.GetMemory());
        Assert.True(env!.IsDisposed);
        if (LuaManager.HasInstance) { LuaManager.Instance.Release(); }
        LuaManager.Instance.Init();
        // Global goes through LuaManager.Instance on every read, so it looks in the new
        // environment, where marker was never set.
        Assert.Null(_f.Global("marker"));
    }

    [Fact]
    public void Free_while_a_host_callback_into_Lua_is_alive_logs_the_refusal_with_its_prefix()
    {
        var mgr = Started();
        mgr.SimpleDoString("function Keep() end");
        Assert.True(mgr.GetFunction("_G", "Keep", out Action? keep));
        mgr.Free();
        var line = Assert.Single(_f.Console.With(LuaManager.FreeRefusedPrefix));
        Assert.Equal(LogType.Error, line.Type);
        // The refusal is logged as an error, yet the manager still gives up its environment.
        Assert.Null(mgr.luaEnv);
        // Without this the collector could treat keep as dead before Free runs, and there would be
        // no live callback to refuse for.
        GC.KeepAlive(keep);
    }

    [Fact]
    public void ScriptBundles_register_replace_and_unload()
    {
        var mgr = Started();
        var a = Engine.AssetBundle.LoadFromFile(_f.WriteScriptBundle(_f.SaveDir, "a_1.ab", ("x.lua", "")))!;
        var b = Engine.AssetBundle.LoadFromFile(_f.WriteScriptBundle(_f.SaveDir, "b_1.ab", ("x.lua", "")))!;
        mgr.AddScriptAb("k", a);
        // Registering under a key in use unloads the old bundle, so a must not be used after this
        // line.
        mgr.AddScriptAb("k", b);
        // The shorter message is also the beginning of the "opened again" one, so the predicate
        // has to leave that entry out.
        Assert.Single(_f.Console.With("[LuaMgr] script bundle k opened"), l => !l.Text.Contains("again", StringComparison.Ordinal));
        Assert.Single(_f.Console.With("[LuaMgr] script bundle k opened again (the one open before is unloaded)"));
        Assert.True(a.IsUnloaded);
        Assert.Same(b, mgr.GetLoadedAb("k"));
        // An unknown key is only logged; the bundle registered under "k" stays.
        mgr.Unload("never", true);
        Assert.Single(_f.Console.With("[LuaMgr] Use Unlaod , ab not exists : never"));
        Assert.Same(b, mgr.GetLoadedAb("k"));
        mgr.Unload("k", true);
        Assert.True(b.IsUnloaded);
        Assert.Null(mgr.GetLoadedAb("k"));
    }

    [Fact]
    public void RunScriptFromAb_runs_the_boot_script_and_registers_its_bundle()
    {
        var file = _f.WriteScriptBundle(_f.PlatformDir, "game/scripts/bootstrap_1.ab", ("Bootstrap/Bootstrap.lua", "booted = 'yes'"));
        var mgr = Started();
        // The file is given directly, so no version list is needed. The registry key follows the
        // script path and not the file name: in the failing call below, none.ab with
        // "Launcher/L.lua" is reported under game/res/framework/launcher.
        mgr.RunScriptFromAb(file, "Bootstrap/Bootstrap.lua", true);
        Assert.Equal("yes", _f.Global("booted"));
        Assert.NotNull(mgr.GetLoadedAb("game/scripts/bootstrap"));
        mgr.RunScriptFromAb(Path.Combine(_f.SaveDir, "none.ab"), "Launcher/L.lua", false);
        Assert.Single(_f.Console.With("[LuaManager] RunScriptFromAb load AssetBundle fail: " + Path.Combine(_f.SaveDir, "none.ab") + " ; game/res/framework/launcher"));
    }
}

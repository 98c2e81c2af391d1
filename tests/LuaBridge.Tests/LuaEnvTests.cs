/*
 * Checks how LuaEnv runs chunks: results come back as host values, syntax and runtime errors are
 * thrown as LuaException, and a chunk can run against its own environment table. Every test opens
 * a fresh LuaEnv, so no globals carry over.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class LuaEnvTests
{
    [Fact]
    public void DoString_answers_every_returned_value_in_host_form()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return 1, 2.5, 'x', true, nil, {}", "values");
        Assert.Equal(6, r.Length);
        // Lua integers arrive as long and floats as double, so these checks fix the type as well
        // as the value.
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        Assert.Empty(env.DoString("local a = 1"));
    }

    [Fact]
    public void Syntax_error_names_the_chunk()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = = 1", "Game/Broken.lua"));
        Assert.Contains("Game/Broken.lua", e.Message);
    }

    [Fact]
    public void Runtime_error_carries_message_and_traceback_and_env_goes_on()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("local function f() error('boom') end f()", "Run.lua"));
        Assert.Contains("boom", e.Message);
        Assert.Contains("Run.lua", e.Message);
        Assert.Contains("stack traceback", e.LuaStackTrace);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void DoString_can_run_a_chunk_in_its_own_environment_table()
    {
        using var env = new LuaEnv();
        env.DoString("sandbox = { print = print }");
        using var sandbox = env.Global.Get<LuaTable>("sandbox")!;
        // The assignment to x lands in the sandbox table, which then holds 5, while a chunk run
        // without that table still sees x as nil.
        env.DoString("x = 5", "Sandboxed.lua", sandbox);
        Assert.Equal(5L, sandbox.Get<long>("x"));
        Assert.Equal(true, env.DoString("return x == nil")[0]);
    }
}

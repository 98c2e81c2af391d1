using LuaBridge;

namespace LuaBridge.Tests;

public class LuaSelfCallTests
{
    [Fact]
    public void Calls_with_the_table_reports_Lua_errors_with_traceback_and_leaves_the_stack_as_it_was()
    {
        using var env = new LuaEnv();
        var t = (LuaTable)env.DoString("local t = { n = 0 } function t:Up() self.n = self.n + 1 end function t:Bad() error('bad self') end return t")[0]!;
        using var up = t.Get<LuaFunction>("Up")!;
        using var bad = t.Get<LuaFunction>("Bad")!;
        var top = Native.LuaApi.lua_gettop(env.State);
        up.ActionSelf(t);
        up.ActionSelf(t);
        Assert.Equal(2L, t["n"]);
        var e = Assert.Throws<LuaException>(() => bad.ActionSelf(t));
        Assert.Contains("bad self", e.Message);
        Assert.Contains("stack traceback", e.LuaStackTrace);
        Assert.Equal(top, Native.LuaApi.lua_gettop(env.State));
    }

    [Fact]
    public void Refuses_disposed_handles_and_foreign_tables()
    {
        using var env = new LuaEnv();
        using var other = new LuaEnv();
        var fn = (LuaFunction)env.DoString("return function(self) end")[0]!;
        var t = (LuaTable)env.DoString("return {}")[0]!;
        var foreign = (LuaTable)other.DoString("return {}")[0]!;
        Assert.Throws<InvalidOperationException>(() => fn.ActionSelf(foreign));
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn.ActionSelf(t));
        fn.Dispose();
    }
}

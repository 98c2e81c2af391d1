/*
 * Checks LuaFunction.ActionSelf, which calls a Lua function with a table as its self argument,
 * both alone and inside a pass opened by LuaSelfCall.BeginPass. A call on its own must leave the
 * Lua stack at its former height, even when it throws. A pass keeps one extra stack slot for a
 * shared error handler until it is disposed, and calls made within it, nested ones included, must
 * still report a traceback. The tests compare lua_gettop before, during and after to prove this.
 */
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
        // Taken after the handles are fetched, so a later difference can only come from the calls.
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
        // Both handles are still live here, so the refusal comes from the table belonging to
        // another environment. A disposed table gives a different exception type.
        Assert.Throws<InvalidOperationException>(() => fn.ActionSelf(foreign));
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn.ActionSelf(t));
        fn.Dispose();
    }

    [Fact]
    public void A_pass_shares_one_handler_survives_errors_and_nested_calls_and_restores_the_stack()
    {
        using var env = new LuaEnv();
        var t = (LuaTable)env.DoString(
            "local t = { n = 0 } function t:Up() self.n = self.n + 1 end function t:Bad() error('bad in pass') end " +
            "function t:Outer() self.n = self.n + 10; nested:Run() end return t")[0]!;
        using var up = t.Get<LuaFunction>("Up")!;
        using var bad = t.Get<LuaFunction>("Bad")!;
        using var outer = t.Get<LuaFunction>("Outer")!;
        // Outer reaches this object through the global nested, so Bad runs from a host method that
        // Lua itself called. The global must be set before Outer runs.
        var nested = new NestedCall(bad, t);
        env.Global.Set("nested", nested);
        var top = Native.LuaApi.lua_gettop(env.State);

        using (LuaSelfCall.BeginPass(env))
        {
            Assert.Equal(top + 1, Native.LuaApi.lua_gettop(env.State));
            up.ActionSelf(t);
            var e = Assert.Throws<LuaException>(() => bad.ActionSelf(t));
            Assert.Contains("bad in pass", e.Message);
            Assert.Contains("stack traceback", e.LuaStackTrace);
            outer.ActionSelf(t);
            Assert.Contains("bad in pass", nested.Error!.Message);
            Assert.Contains("stack traceback", nested.Error.LuaStackTrace);
            up.ActionSelf(t);
            // A pass inside a pass adds nothing.
            using (LuaSelfCall.BeginPass(env))
            {
                Assert.Equal(top + 1, Native.LuaApi.lua_gettop(env.State));
            }
            // Disposing the inner pass must not remove the slot the outer pass still needs.
            Assert.Equal(top + 1, Native.LuaApi.lua_gettop(env.State));
        }

        // Up adds 1, Outer adds 10 and the last Up adds 1, which makes 12; the failing Bad calls
        // add nothing.
        Assert.Equal(12L, t["n"]);
        Assert.Equal(top, Native.LuaApi.lua_gettop(env.State));
        // After the pass a call pushes its own handler again and still reports with a traceback.
        var after = Assert.Throws<LuaException>(() => bad.ActionSelf(t));
        Assert.Contains("stack traceback", after.LuaStackTrace);
        Assert.Equal(top, Native.LuaApi.lua_gettop(env.State));
    }

    /// <summary>A host method Lua calls, which calls back into Lua at its own level and keeps the error.</summary>
    public sealed class NestedCall(LuaFunction fn, LuaTable self)
    {
        public LuaException? Error { get; private set; }

        public void Run()
        {
            // Caught here so that the error does not travel on into Outer and make the outer
            // ActionSelf call throw.
            try
            {
                fn.ActionSelf(self);
            }
            catch (LuaException e)
            {
                Error = e;
            }
        }
    }
}

/*
 * Checks that methods marked [LuaEntry] can be called from Lua through their generated entry
 * points, and that a failure inside one arrives as a Lua error. EntryFixture holds three such
 * bodies: one answers, one throws and one raises a Lua error itself. Install binds them to Lua
 * globals and has to run before a script names them. Each test runs with nativeErrorStubs on and
 * off, and both settings must give the same results.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

/// <summary>Plain methods marked [LuaEntry]: the generator's entry points guard them.</summary>
public static unsafe partial class EntryFixture
{
    [LuaEntry]
    public static int Sum(IntPtr L)
    {
        // The return value is the number of results left on the stack. lua_pushnumber pushes a
        // float, so sum(1, 1) comes back as the double 2.0, not the long 2.
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumberx(L, 1, null) + LuaApi.lua_tonumberx(L, 2, null));
        return 1;
    }

    [LuaEntry]
    internal static int Fail(IntPtr L) => throw new InvalidOperationException("no slot " + LuaApi.lua_tointegerx(L, 1, null));

    [LuaEntry]
    private static int Refuse(IntPtr L) => LuaEnv.RaiseError(L, "refused: " + LuaApi.ToStringUtf8(L, 1));

    public static void Install(LuaEnv env)
    {
        IntPtr L = env.State;
        // The pushed function sits on top of the stack and lua_setglobal pops it, so each pair
        // leaves the stack level.
        env.PushHostFunction(L, &SumEntry, 2, 1);
        LuaApi.lua_setglobal(L, "sum");
        env.PushHostFunction(L, &FailEntry, 1, 1);
        LuaApi.lua_setglobal(L, "fail");
        env.PushHostFunction(L, &RefuseEntry, 1, 1);
        LuaApi.lua_setglobal(L, "refuse");
    }
}

public class LuaEntryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plain_body_answers_through_its_entry(bool nativeStubs)
    {
        using var env = new LuaEnv(nativeErrorStubs: nativeStubs);
        EntryFixture.Install(env);
        Assert.Equal(5.5, env.DoString("return sum(2, 3.5)")[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_becomes_the_host_error_and_reaches_the_caller_as_inner(bool nativeStubs)
    {
        using var env = new LuaEnv(nativeErrorStubs: nativeStubs);
        EntryFixture.Install(env);
        var e = Assert.Throws<LuaException>(() => env.DoString("fail(7)"));
        Assert.Contains("InvalidOperationException: no slot 7", e.Message);
        Assert.Equal("no slot 7", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        // Lua code can catch it like any error, and the state stays usable.
        var r = env.DoString("local ok, err = pcall(fail, 8) return ok, err, sum(1, 1)");
        Assert.Equal(false, r[0]);
        Assert.Equal("InvalidOperationException: no slot 8", r[1]);
        Assert.Equal(2.0, r[2]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raised_error_keeps_its_own_text(bool nativeStubs)
    {
        using var env = new LuaEnv(nativeErrorStubs: nativeStubs);
        EntryFixture.Install(env);
        var r = env.DoString("return pcall(refuse, 'x')");
        Assert.Equal(false, r[0]);
        // Compared whole, not with Contains: no exception type name comes before the text, unlike
        // in the fail case.
        Assert.Equal("refused: x", r[1]);
    }
}

/*
 * Runs the bridge against the native Lua library and checks its version, its choice of error stubs
 * and its behaviour inside coroutines. The coroutine test runs once with native stubs requested
 * and once without, and expects the same results from both.
 */
using LuaBridge.Native;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class CoroutineAndRuntimeTests
{
    [Fact]
    public void The_native_library_is_the_optimised_Lua_of_KeraLua_1_4_11()
    {
        Assert.Equal("Lua 5.4.9", LuaApi.NativeRelease());
        Assert.Equal(new Version(1, 4, 11, 0), typeof(KeraLua.Lua).Assembly.GetName().Version);
        using var env = new LuaEnv();
        Assert.Equal("Lua 5.4", env.DoString("return _VERSION")[0]);
    }

    [Fact]
    public void Native_error_stubs_are_used_where_they_are_built()
    {
        using var env = new LuaEnv();
        using var wrapped = new LuaEnv(nativeErrorStubs: false);
        // Stubs are expected only on Linux x64 and only while the environment variable is not "1";
        // elsewhere the default environment must report that it does without them.
        bool expected = OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
                        && Environment.GetEnvironmentVariable("LUABRIDGE_NO_TRAMPOLINES") != "1";
        Assert.Equal(expected, env.UsesNativeStubs);
        Assert.False(wrapped.UsesNativeStubs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Host_calls_errors_and_delegates_work_inside_coroutines(bool nativeStubs)
    {
        using var env = new LuaEnv(nativeStubs);
        var c = new Counter();
        env.Global.Set("c", c);
        // The first resume yields 5 + 6 = 11, from c:Add(5) and Add3(1, 2, 3). The second yields
        // the pcall result of Fail. The third runs into c:Add({}), which matches no overload, so
        // resume returns false and the message.
        var r = env.DoString(@"
c.Transform = function(x) coroutine.yield('inside') return x * 2 end
local co = coroutine.create(function()
  local a = c:Add(5)
  local b = CS.LuaBridge.Tests.Fixtures.Calls.Add3(1, 2, 3)
  local v = CS.Engine.Vector3(a, b, 0)
  coroutine.yield(v.x + v.y)
  local ok, err = pcall(function() c:Fail() end)
  coroutine.yield(ok, err)
  c:Add({}) -- an error that ends the coroutine
end)
local _, first = coroutine.resume(co)
local _, ok, err = coroutine.resume(co)
local alive, last = coroutine.resume(co)
-- yielding from inside a host delegate cannot cross the host frame: it is an error, not a crash
local co2 = coroutine.create(function() return c:RunTransform(1) end)
local ok2, err2 = coroutine.resume(co2)
return first, ok, err, alive, last, ok2, err2");
        Assert.Equal(11.0, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("counter broke", (string)r[2]!);
        Assert.Equal(false, r[3]);
        Assert.Contains("no overload of 'Counter.Add'", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("yield", (string)r[6]!);
        // Transform still holds a Lua function, and disposing an environment with live callbacks
        // throws, so it is cleared before the using declaration ends.
        env.DoString("c.Transform = nil");
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }
}

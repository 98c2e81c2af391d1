/*
 * Checks how Lua code uses host objects and types through the CS global: constructors, overloads,
 * fields, properties, enums, nested types, extension methods, events and delegates. The tests run
 * Lua chunks against the fixture types and compare what comes back. They also follow failures
 * across the border in both directions: host exceptions become Lua errors, and Lua errors inside
 * host callbacks become LuaException. Several tests run a simple chunk after a failure to show
 * that the environment still works.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class ReflectionBridgeTests
{
    /// <summary>
    /// Runs once, before the first test of this class, since the Triple cases depend on the
    /// extension methods being registered. The call is static and not tied to one environment.
    /// </summary>
    static ReflectionBridgeTests() => LuaEnv.RegisterExtensionMethods(typeof(CounterExtensions));

    /// <summary>
    /// Answers the first result only, so the chunk must return at least one value.
    /// </summary>
    private static object? Run(LuaEnv env, string code) => env.DoString(code, "test")[0];

    /// <summary>
    /// The argument types choose among the Add overloads: 4 adds to Value, '!' appends to text and
    /// (1.5, 2) adds two numbers. An out parameter becomes an extra result, so TryHalf(9) gives
    /// false and 4. Enum values arrive as integers. In the SpecialCounter case Add(1) raises Value
    /// from 4 to 5 and Triple then gives 15, hence special, 5, 15. Swap must change the value that
    /// p holds, giving 2 * 10 + 1.
    /// </summary>
    [Theory]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter(5) return c.Value", 5L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() c.Value = 3 return c:Add(4)", 7L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() return c:Add('!')", "counter!")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() return c:Add(1.5, 2)", 3.5)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() return c:Sum(1, 2, 3, 4)", 10L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() local ok, h = c:TryHalf(9) return tostring(ok) .. h", "false4")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() return c:Greet() .. '/' .. c:Greet('lua')", "hello world/hello lua")]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Counter.Twice(21)", 42L)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Counter.Max", 99L)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Counter.Inner.Tag", "inner")]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Fruit.Pear", 7L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() c.Kind = CS.LuaBridge.Tests.Fixtures.Fruit.Pear return c.Kind", 7L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter(2) return c:Triple()", 6L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.SpecialCounter() c.Value = 4 return c:Special() .. c:Add(1) .. c:Triple()", "special515")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() c.Name = 'n' return c.Name", "n")]
    [InlineData("CS.LuaBridge.Tests.Fixtures.Counter.Label = 'L' return CS.LuaBridge.Tests.Fixtures.Counter.Label", "L")]
    [InlineData("local p = CS.LuaBridge.Tests.Fixtures.Pair() p.a = 1 p.b = 2 p:Swap() return p.a * 10 + p.b", 21L)]
    [InlineData("return CS.System.Math.Max(3, 8)", 8L)]
    [InlineData("return CS.System.String.Join('-', {'a', 'b'})", "a-b")]
    [InlineData("return CS.No == nil and CS.LuaBridge.Tests.Fixtures.Nothing == nil", true)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.Counter() return c == c and rawequal(c, c)", true)]
    public void Lua_reaches_host_types_by_full_name(string code, object expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, Run(env, code));
    }

    [Fact]
    public void Same_host_object_keeps_one_identity_and_comes_back()
    {
        using var env = new LuaEnv();
        var c = new Counter(1);
        env.Global.Set("c", c);
        env.Global.Set("d", c);
        // rawequal bypasses any __eq metamethod, so it is true only if both globals hold the very
        // same Lua value.
        Assert.Equal(true, Run(env, "return rawequal(c, d)"));
        Assert.Same(c, env.Global.Get<Counter>("c"));
    }

    /// <summary>
    /// Counter and GenCounter fail in the same ways but with different texts, such as "cannot set
    /// 'Value'" against "bad argument #2 to 'GenCounter.Value'", so both sets are listed.
    /// </summary>
    public static IEnumerable<object[]> HostFailures()
    {
        var cases = new[]
        {
            ("CS.LuaBridge.Tests.Fixtures.Counter():Fail()", "counter broke"),
            ("CS.LuaBridge.Tests.Fixtures.Counter():Add({})", "no overload of 'Counter.Add'"),
            ("CS.LuaBridge.Tests.Fixtures.Counter().Value = 'x'", "cannot set 'Value'"),
            ("CS.LuaBridge.Tests.Fixtures.Counter().Missing = 1", "cannot set 'Missing'"),
            ("local c = CS.LuaBridge.Tests.Fixtures.Counter() c.Add(1)", "needs an object"),
            ("CS.LuaBridge.Tests.Fixtures.GenCounter():Fail()", "generated broke"),
            ("CS.LuaBridge.Tests.Fixtures.GenCounter():Add({})", "no overload of 'GenCounter.Add'"),
            ("CS.LuaBridge.Tests.Fixtures.GenCounter().Value = 'x'", "bad argument #2 to 'GenCounter.Value'"),
            ("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c.Add(1)", "needs its object"),
            ("CS.LuaBridge.Tests.Fixtures.Calls.Add3(1, 'two', 3)", "no overload of 'Calls.Add3'"),
            ("local v = CS.Engine.Vector3(1, 2, 3) v.x = 'a'", "bad argument #2 to 'Vector3.x'"),
            ("require('rapidjson').decode('[')", "rapidjson.decode"),
        };
        // Pairs every case with both stub settings, so the 12 cases give 24 rows.
        foreach (var stubs in new[] { true, false })
            foreach (var (code, message) in cases)
                yield return new object[] { stubs, code, message };
    }

    [Theory]
    [MemberData(nameof(HostFailures))]
    public void Host_failures_become_Lua_errors_at_the_calling_line(bool nativeStubs, string code, string message)
    {
        using var env = new LuaEnv(nativeStubs);
        // Needed by the case that requires rapidjson; the others don't use it.
        LuaBridge.Modules.RapidJson.Register(env);
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = 1\n" + code, "Caller.lua"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("[string \"Caller.lua\"]:2: ", e.Message);
        // Lua code can catch them too, and the environment goes on.
        Assert.Equal(false, env.DoString("return (pcall(function() " + code + " end))")[0]);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void CS_isnull_sees_nil_and_objects_that_compare_equal_to_null()
    {
        using var env = new LuaEnv();
        var child = new DroppableChild();
        env.Global.Set("d", child);
        env.Global.Set("c", new Counter());
        Assert.Equal(new object?[] { true, false, false }, env.DoString("return CS.isnull(nil), CS.isnull(d), CS.isnull(c)"));
        // The host reference stays valid, but the object now compares equal to null. CS.isnull
        // must ask again on each call, since the same global answered false before.
        child.Dropped = true;
        Assert.Equal(true, env.DoString("return CS.isnull(d)")[0]);
    }

    [Fact]
    public void Events_take_and_drop_Lua_functions()
    {
        using var env = new LuaEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        // The function is kept in a local because removal has to pass the same function that was
        // added. Add(2) brings seen to 2, and Add(5) comes after the removal and must not change
        // it.
        env.DoString(@"
seen = 0
local function on(v) seen = seen + v end
c:Changed('+', on)
c:Add(2)
c:Changed('-', on)
c:Add(5)");
        Assert.Equal(2L, env.Global.Get<long>("seen"));
    }

    [Fact]
    public void Lua_functions_become_host_delegates()
    {
        using var env = new LuaEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        env.DoString("c.Transform = function(x) return x * 10 end");
        // The host calls the Lua function through a typed delegate, so the result is the int 70
        // and not a long.
        Assert.Equal(70, c.RunTransform(7));
        // Here the function is converted as a method argument, not by assignment to a member: 8 +
        // 1 gives 9.
        Assert.Equal(9L, Run(env, "return CS.LuaBridge.Tests.Fixtures.Calls.Invoke(function(x) return x + 1 end, 8)"));
        // Drops the delegate while the environment is still open, since env is disposed only at
        // the end of the method.
        c.Transform = null;
    }

    [Fact]
    public void Lua_error_inside_a_host_callback_reaches_the_host_caller_and_the_outer_Lua()
    {
        using var env = new LuaEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        env.DoString("c.Transform = function(x) error('inner failure') end");
        // The host calls the delegate directly here, with no Lua code around it, so the error has
        // to surface as an exception.
        var e = Assert.Throws<LuaException>(() => c.RunTransform(1));
        Assert.Contains("inner failure", e.Message);
        // Lua -> host -> Lua error -> host -> Lua: the outer Lua sees it as an error and goes on.
        var r = env.DoString("local ok, err = pcall(function() return c:RunTransform(1) end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner failure", (string)r[1]!);
        c.Transform = null;
    }

    [Fact]
    public void Deep_recursion_is_an_error_not_a_crash()
    {
        using var env = new LuaEnv();
        // The + 1 after the inner call matters: without it this would be a tail call, which uses
        // no stack in Lua, and the chunk would loop forever.
        var e = Assert.Throws<LuaException>(() => env.DoString("local function f(n) return f(n + 1) + 1 end return f(1)"));
        Assert.Contains("stack overflow", e.Message);
        // Recursion through the host: Lua -> host delegate -> Lua ...
        env.Global.Set("c", new Counter());
        // Each level passes through RunTransform and back into Lua, so host frames pile up as
        // well. The limit must be reported as an error before the host's own stack runs out, which
        // would end the process.
        var e2 = Assert.Throws<LuaException>(() => env.DoString(@"
c.Transform = function(x) return c:RunTransform(x + 1) end
return c:RunTransform(0)"));
        Assert.Contains("overflow", e2.Message);
        // Cleared from Lua because the test keeps no host variable for this Counter.
        env.DoString("c.Transform = nil");
        Assert.Equal(3L, Run(env, "return 1 + 2"));
    }
}

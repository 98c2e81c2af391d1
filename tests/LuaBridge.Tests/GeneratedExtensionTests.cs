/*
 * Tests extension methods that Lua calls as members of their first parameter's type. The registry
 * test shows which of them got generated bindings, and the script tests show that the others still
 * work through reflection. Failing calls must surface as Lua errors, and the all-number form must
 * not allocate on the host.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class GeneratedExtensionTests
{
    [Fact]
    public void Extensions_are_registered_on_their_first_parameters_type()
    {
        var ext = LuaBindingRegistry.FindExtensions(typeof(GenCounter));
        // Move has overloads taking different numbers of arguments and reports -1; Twice has one
        // form and reports 1, so the target itself is counted.
        Assert.Contains(ext, m => m.Name == "Move" && m.Kind == LuaMemberKind.Method && m.Args == -1);
        Assert.Contains(ext, m => m.Name == "Twice" && m.Args == 1 && m.Results == 1);
        Assert.DoesNotContain(ext, m => m.Name == "Spread");
        Assert.Empty(LuaBindingRegistry.FindExtensions(typeof(Pair)));
        Assert.Contains(LuaBindingRegistry.FindExtensions(typeof(object)), m => m.Name == "Describe");
    }

    /// <summary>
    /// Add returns 3 and not -1 because the type's own method wins over the extension. Spread(1)
    /// gives 1 + 10 from its default, and Describe, declared on object, is reached from unrelated
    /// types.
    /// </summary>
    [Theory]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(4) return c:Twice()", 8L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(1) c:Move(1, 2, 3) return CS.LuaBridge.Tests.Fixtures.GenCounterExtensions.Last.x", 2.0)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(1) c:Move(CS.Engine.Vector3(7, 8, 9)) return CS.LuaBridge.Tests.Fixtures.GenCounterExtensions.Last.z", 9.0)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(1) return c:Add(2)", 3L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() return c:Spread(1)", 11L)]
    [InlineData("local p = CS.LuaBridge.Tests.Fixtures.Pair() p.a = 2 p.b = 3 return p:SumTwice()", 10L)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.GenCounter():Describe()", "object GenCounter")]
    [InlineData("return CS.System.Text.StringBuilder():Describe()", "object StringBuilder")]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.GenCounterExtensions.Twice(CS.LuaBridge.Tests.Fixtures.GenCounter(3))", 6L)]
    public void Extension_calls_from_Lua(string code, object expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    /// <summary>
    /// The first call has a valid target but a wrong argument; the second uses a dot instead of a
    /// colon, so the number 5 lands where the object belongs.
    /// </summary>
    [Theory]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c:Move('a', 2, 3)", "no overload of 'GenCounter.Move'")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c.Move(5, 1, 2, 3)", "'GenCounter.Move' needs its object")]
    public void Bad_extension_calls_raise_Lua_errors(string code, string message)
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_number_form_extension_call_allocates_nothing()
    {
        using var env = new LuaEnv();
        var loop = (LuaFunction)env.DoString("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(1) return function(n) for i = 1, n do c:Move(i, 2, 3) end end")[0]!;
        loop.Action(100); // warm-up: the member lookup is cached in Lua on first use
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Action(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The last pass has i = 10,000 and the counter's Value is 1, so x is 10,001; this proves
        // the loop really reached the host method.
        Assert.Equal(10_001f, GenCounterExtensions.Last.x);
        loop.Dispose();
    }
}

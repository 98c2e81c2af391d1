/*
 * Covers bindings generated at build time: which types and members the registry holds, and whether
 * scripts using them get the same answers as through reflection. Most tests run a short script in
 * a fresh environment and compare its first result. The rest follow value types across the
 * boundary, checking copies, memory layout and host allocations.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class GeneratedBindingTests
{
    [Fact]
    public void Listed_types_are_registered_with_direct_members()
    {
        var b = LuaBindingRegistry.Find(typeof(GenCounter));
        Assert.NotNull(b);
        // Constructors are registered as members too, under the name "__call", which is why a
        // script creates an object by calling the type.
        Assert.Contains(b!.Members, m => m.Name == "Add" && m.Kind == LuaMemberKind.Method);
        Assert.Contains(b.Members, m => m.Name == "Value" && m.Kind == LuaMemberKind.Setter);
        Assert.Contains(b.Members, m => m.Name == "__call" && m.Kind == LuaMemberKind.Constructor);
        // A name with an overload the generator cannot bind stays with reflection as a whole.
        Assert.DoesNotContain(b.Members, m => m.Name == "Optional");
        // Counter is in no binding list and has no attribute, so it must be absent; Marked is
        // found through its attribute alone.
        Assert.Null(LuaBindingRegistry.Find(typeof(Counter)));
        Assert.NotNull(LuaBindingRegistry.Find(typeof(Marked)));
        // Listing works across assemblies: the engine's value types are listed by the bridge.
        Assert.True(LuaBindingRegistry.Find(typeof(Engine.Vector3))!.Inline);
    }

    /// <summary>
    /// Expected values carry the number kind: 5L is a Lua integer, 3.0 a Lua float, and an enum
    /// reads back as its integer, so Pear is 7L. Add('5') must pick the string overload and give
    /// "gen5" rather than convert the text to a number. In the Pair case Swap leaves a = 2 and b =
    /// 1, so the sum is 20 + 1 + 3 = 24.
    /// </summary>
    [Theory]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(5) return c.Value", 5L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c.Value = 3 return c:Add(4)", 7L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() return c:Add('!')", "gen!")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() return c:Add('5')", "gen5")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(2) return c:Scale(1.5)", 3.0)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c.Kind = CS.LuaBridge.Tests.Fixtures.Fruit.Pear return c.Kind", 7L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() c.Name = 'x' return c.Name", "x")]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter() return c:Optional(1)", 3L)]
    [InlineData("CS.LuaBridge.Tests.Fixtures.GenCounter.Instances = 4 return CS.LuaBridge.Tests.Fixtures.GenCounter.Instances", 4L)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.GenCounter.Make(9).Value", 9L)]
    [InlineData("local c = CS.LuaBridge.Tests.Fixtures.GenCounter(1) local v = c:Offset(CS.Engine.Vector3(1, 2, 3)) return v.z", 4.0)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Calls.Add3(1, 2, 3.5)", 6.5)]
    [InlineData("return CS.LuaBridge.Tests.Fixtures.Marked.Hello('lua')", "hi lua")]
    [InlineData("local p = CS.LuaBridge.Tests.Fixtures.Pair() p.a = 1 p.b = 2 p:Swap() return p.a * 10 + p.b + p:Sum()", 24L)]
    public void Generated_members_behave_like_reflection(string code, object expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    /// <summary>
    /// Vector fields arrive as Lua floats, hence 321.0 from 1 + 20 + 300. The Normalize case scales
    /// 0.6 to about 6 and adds 0.5 before flooring, so single-precision error cannot turn it into
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("local v = CS.Engine.Vector3(1, 2, 3) return v.x + v.y * 10 + v.z * 100", 321.0)]
    [InlineData("local v = CS.Engine.Vector3(1, 2, 3) + CS.Engine.Vector3(1, 1, 1) return v.y", 3.0)]
    [InlineData("local v = CS.Engine.Vector3(1, 2, 3) * 2 return v.z", 6.0)]
    [InlineData("local v = -CS.Engine.Vector3(1, 2, 3) return v.x", -1.0)]
    [InlineData("return CS.Engine.Vector3(1, 2, 3) == CS.Engine.Vector3(1, 2, 3)", true)]
    [InlineData("return CS.Engine.Vector3.Dot(CS.Engine.Vector3(1, 0, 0), CS.Engine.Vector3(2, 5, 0))", 2.0)]
    [InlineData("local v = CS.Engine.Vector3(3, 4, 0) return v.magnitude", 5.0)]
    [InlineData("local v = CS.Engine.Vector3(3, 4, 0) v:Normalize() return math.floor(v.x * 10 + 0.5)", 6L)]
    [InlineData("local v = CS.Engine.Vector3(3, 4, 0) v.x = 7 return v.x", 7.0)]
    [InlineData("return CS.Engine.Vector3.up.y", 1.0)]
    [InlineData("return CS.Engine.Color(1, 0.5, 0, 1).g", 0.5)]
    [InlineData("return CS.Engine.Quaternion.identity.w", 1.0)]
    [InlineData("return CS.Engine.Rect(1, 2, 3, 4).width", 3.0)]
    [InlineData("return CS.Engine.Vector2Int(2, 3).y", 3L)]
    [InlineData("return tostring(CS.Engine.Vector2(1, 2)):find('1') ~= nil", true)]
    public void Engine_value_types_work_from_Lua(string code, object expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    [Fact]
    public void Value_types_cross_to_the_host_and_back_by_value()
    {
        using var env = new LuaEnv();
        env.Global.Set("v", new Engine.Vector3(1, 2, 3));
        // The typed getter rebuilds the struct from the Lua value, whether that value came from
        // the host or is a table with matching field names.
        var back = env.Global.Get<Engine.Vector3>("v");
        Assert.Equal(new Engine.Vector3(1, 2, 3), back);
        // A plain table converts too.
        env.DoString("t = {x = 4, y = 5, z = 6}");
        Assert.Equal(new Engine.Vector3(4, 5, 6), env.Global.Get<Engine.Vector3>("t"));
        Assert.Equal(new Engine.Vector2(1, 2), env.DoString("return CS.Engine.Vector2(1, 2)")[0]);
    }

    [Fact]
    public void Inline_values_keep_their_exact_layout_on_every_path()
    {
        using var env = new LuaEnv();
        // Host -> Lua boxed, reflection method result, generated accessors and a mutating method in place.
        env.Global.Set("f", new Fixtures.Flagged { on = true, level = 7, code = -3 });
        // FlaggedCalls has no generated binding, so g arrives as a reflection result, while f was
        // set from the host. Each is toggled once: g goes from false to true and f from true to
        // false, with level and code untouched.
        var r = env.DoString(@"
local g = CS.LuaBridge.Tests.Fixtures.FlaggedCalls.Make(false, 200, 1234)
g:Toggle()
f:Toggle()
return f.on, f.level, f.code, g.on, g.level, g.code, g");
        Assert.Equal(new object?[] { false, 7L, -3L, true, 200L, 1234L }, r.Take(6));
        Assert.Equal(new Fixtures.Flagged { on = true, level = 200, code = 1234 }, r[6]);
        // Reading f again shows that Toggle changed the value Lua holds and not a temporary copy.
        Assert.Equal(new Fixtures.Flagged { on = false, level = 7, code = -3 }, env.Global.Get<Fixtures.Flagged>("f"));
    }

    [Fact]
    public void Passing_value_types_through_generated_members_allocates_nothing_on_the_host()
    {
        using var env = new LuaEnv();
        // V, Dot, a and b are locals captured by the returned function, so the loop makes no new
        // vectors and only passes existing ones to the host.
        using var f = env.DoString(@"
local V = CS.Engine.Vector3
local Dot = V.Dot
local a, b = V(1, 2, 3), V(4, 5, 6)
return function(n) local s = 0 for i = 1, n do s = s + Dot(a, b) + a.x end return s end")[0] as LuaFunction;
        // Warm-up: one-time work such as JIT compilation would otherwise be counted as allocation
        // by the measured call.
        f!.Func<int, double>(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double r = f.Func<int, double>(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Dot is 4 + 10 + 18 = 32 and a.x adds 1, so 10,000 rounds give 330,000. The result is
        // compared only after the counter is read, because boxing in the assertion would allocate.
        Assert.Equal(330_000, r);
        Assert.Equal(0, allocated);
    }
}

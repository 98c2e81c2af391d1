/*
 * Checks that common .NET types can be used from Lua. The theory calls members of types such as
 * Path, String, DateTime and Math, after making sure that a binding for Path is registered. The
 * second test passes a generic list and dictionary from the host and uses them in Lua.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

public class StandardLibraryBindingTests
{
    /// <summary>
    /// gsub also returns a count, but only the first result is compared. Math.Max with
    /// 9007199254740993 must choose the integer overload, as a double would round it to
    /// 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData("return CS.System.IO.Path.Combine('a', 'b'):gsub('\\\\', '/')", "a/b")]
    [InlineData("return CS.System.IO.Path.GetExtension('x/y.lua')", ".lua")]
    [InlineData("return CS.System.String.Join('-', {'a', 'b'})", "a-b")]
    [InlineData("return CS.System.String.IsNullOrEmpty('')", true)]
    [InlineData("local sb = CS.System.Text.StringBuilder() sb:Append('x') sb:Append(1) return sb:ToString()", "x1")]
    [InlineData("return CS.System.DateTime(2024, 2, 29).DayOfYear", 60L)]
    [InlineData("return CS.System.TimeSpan.FromSeconds(90).TotalMinutes", 1.5)]
    [InlineData("return CS.System.Text.Encoding.UTF8:GetByteCount('中')", 3L)]
    [InlineData("return CS.System.Math.Max(3, 8)", 8L)]
    [InlineData("return CS.System.Math.Abs(-2.5)", 2.5)]
    [InlineData("return CS.System.Math.Max(9007199254740993, 1)", 9007199254740993L)]
    [InlineData("return math.type(CS.System.Math.Max(1.5, 1))", "float")]
    public void Listed_standard_types_work_through_generated_members(string code, object expected)
    {
        Assert.NotNull(LuaBindingRegistry.Find(typeof(System.IO.Path)));
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    [Fact]
    public void Generic_collections_from_the_host_are_usable()
    {
        using var env = new LuaEnv();
        env.Global.Set("list", new List<int> { 4, 5 });
        env.Global.Set("dict", new Dictionary<string, object> { ["k"] = "v" });
        // The index follows the host and starts at zero: after Add(6) the list is 4, 5, 6, so
        // list[2] is 6.
        var r = env.DoString("list:Add(6) return list.Count, list[2], list:Contains(5), dict:ContainsKey('k'), dict.Count");
        Assert.Equal(new object?[] { 3L, 6L, true, true, 1L }, r);
    }
}

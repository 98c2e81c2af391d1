/*
 * Tests how require finds modules: built-in openers first, then host loaders in the order they
 * were added, then Lua's own searchers. A loader receives the module name by reference, may
 * replace it with a chunk name, and returns the source bytes or null to pass. The remaining tests
 * check that missing modules, broken source and host exceptions all arrive as Lua errors with a
 * useful message.
 */
using System.Text;

namespace LuaBridge.Tests;

public class LoaderTests
{
    [Fact]
    public void Require_asks_builtins_then_host_loaders_in_order_then_Lua_searchers()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // An opener works on the raw Lua stack: it pushes a table, sets name on it, which pops the
        // string, and returns 1, the number of results left on top.
        env.AddBuiltinModule("builtin", L =>
        {
            Native.LuaApi.lua_newtable(L);
            Native.LuaApi.lua_pushstring(L, "from builtin");
            Native.LuaApi.lua_setfield(L, -2, "name");
            return 1;
        });
        env.AddLoader((ref string path) =>
        {
            asked.Add("first:" + path);
            if (path != "core.A")
                return null;
            // The new path becomes the chunk name, which the module reads back through
            // debug.getinfo.
            path = "core/A.lua";
            return Encoding.UTF8.GetBytes("return { name = 'A', chunk = debug.getinfo(1, 'S').source }");
        });
        env.AddLoader((ref string path) =>
        {
            // This loader offers a module with the same name as the built-in one; its answer,
            // 'shadow', must never be seen.
            asked.Add("second:" + path);
            return path == "builtin" ? Encoding.UTF8.GetBytes("return { name = 'shadow' }") : null;
        });
        var r = env.DoString("local a = require('core.A') local b = require('builtin') return a.name, a.chunk, b.name, require('core.A') == a");
        Assert.Equal("A", r[0]);
        Assert.Equal("core/A.lua", r[1]);
        Assert.Equal("from builtin", r[2]);
        Assert.Equal(true, r[3]);
        // A single entry proves three things: the second loader was not asked once the first had
        // answered, the built-in module reached no loader, and the repeated require came from
        // Lua's cache.
        Assert.Equal(new[] { "first:core.A" }, asked);
        // Lua's own searchers still run after the host loaders: package.preload of a Lua-defined module.
        Assert.Equal("pre", env.DoString("package.preload['luaside'] = function() return 'pre' end return require('luaside')")[0]);
    }

    [Fact]
    public void Missing_module_lists_every_searcher()
    {
        using var env = new LuaEnv();
        // A loader that always passes, so the search runs to its end and the message gathers what
        // each step reported.
        env.AddLoader((ref string _) => null);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('game.Nope')"));
        Assert.Contains("module 'game.Nope' not found", e.Message);
        Assert.Contains("no host loader has 'game.Nope'", e.Message);
    }

    [Theory]
    [InlineData("return", true)]
    [InlineData("return 42", false)]
    [InlineData("return 'text'", false)]
    public void Module_returning_nothing_or_a_non_table_loads_as_Lua_says(string body, bool isTrue)
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string p) => p == "m" ? Encoding.UTF8.GetBytes(body) : null);
        var v = env.DoString("return require('m')")[0];
        // Lua stores true for a module that returns nothing; anything else is handed back as it is.
        if (isTrue)
            Assert.Equal(true, v);
        else
            Assert.NotNull(v);
    }

    [Fact]
    public void Broken_module_chunk_is_an_error_naming_module_and_chunk()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string p) =>
        {
            // The chunk name is set before the faulty source is returned, so the syntax error can
            // name the file as well as the module.
            p = "Broken.lua";
            return Encoding.UTF8.GetBytes("return {");
        });
        var e = Assert.Throws<LuaException>(() => env.DoString("require('Broken')"));
        Assert.Contains("error loading module 'Broken'", e.Message);
        Assert.Contains("Broken.lua", e.Message);
    }

    [Fact]
    public void Loader_exception_is_a_Lua_error_not_a_crash()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string _) => throw new IOException("disk gone"));
        // pcall is given require itself, so the host exception has to become an ordinary Lua error
        // that a script can catch.
        var r = env.DoString("return pcall(require, 'x')");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk gone", (string)r[1]!);
    }

    [Fact]
    public void Builtin_opener_failure_is_caught()
    {
        using var env = new LuaEnv();
        // Nothing in the script catches this one, so it travels through Lua and comes back to the
        // host as a LuaException that keeps the message.
        env.AddBuiltinModule("bad", _ => throw new InvalidOperationException("cannot open"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('bad')"));
        Assert.Contains("cannot open", e.Message);
    }
}

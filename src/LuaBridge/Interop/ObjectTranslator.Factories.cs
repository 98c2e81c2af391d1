/*
 * Compiles a small Lua chunk once and hands out its four closure factories, which build the index
 * and newindex functions for instances and classes. PushIndexFactory runs the chunk on first use,
 * keeps the factories as registry references and afterwards only pushes the one asked for.
 */
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

internal sealed unsafe partial class ObjectTranslator
{
    // The member lookups stay in Lua: a cached method is one table read, and host code runs only for getters,
    // setters and the first touch of a name.
    private const string FactoriesChunk = @"
local E, error = ...
local function index(methods, getters, fallback)
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    local r, e
    if g ~= nil then r, e = g(o) else r, e = fallback(o, k) end
    if r == E then error(e, 2) end
    return r
  end
end
local function newindex(setters, fallback)
  return function(o, k, v)
    local s = setters[k]
    local r, e
    if s ~= nil then r, e = s(o, v) else r, e = fallback(o, k, v) end
    if r == E then error(e, 2) end
  end
end
local function sindex(getters, fallback)
  return function(t, k)
    local g = getters[k]
    local r, e
    if g ~= nil then r, e = g() else r, e = fallback(t, k) end
    if r == E then error(e, 2) end
    return r
  end
end
local function snewindex(setters, fallback)
  return function(t, k, v)
    local s = setters[k]
    local r, e
    if s ~= nil then r, e = s(v) else r, e = fallback(t, k, v) end
    if r == E then error(e, 2) end
  end
end
return index, newindex, sindex, snewindex
";

    private int[]? _factoryRefs;

    /// <summary>Pushes factory 0 (__index), 1 (__newindex), 2 (static __index) or 3 (static __newindex).</summary>
    public void PushIndexFactory(IntPtr L, int which)
    {
        if (_factoryRefs == null)
        {
            int top = lua_gettop(L);
            _env.LoadOrThrow(L, Encoding.UTF8.GetBytes(FactoriesChunk), "=[LuaBridge]");
            // The chunk takes two arguments, the error mark and Lua's error function. A host
            // function signals failure by returning the mark followed by the error; the closures
            // then raise it at level 2, which blames the Lua code that made the access.
            lua_pushlightuserdata(L, LuaEnv.ErrorMark);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            lua_pushstring(L, "error");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (lua_pcall(L, 2, 4, 0) != LUA_OK)
                throw _env.TakeError(L, LUA_ERRRUN);
            var refs = new int[4];
            // luaL_ref pops the top value, so the four results are taken last to first to keep
            // refs[0] as the first factory returned.
            for (int i = 3; i >= 0; i--)
                refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            // Assigned only after the chunk has succeeded, so a failed first use is tried again on
            // the next call.
            _factoryRefs = refs;
            lua_settop(L, top);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _factoryRefs[which]);
    }
}

/*
 * Matches the type numbers of Lua's C API, so the values must stay unchanged.
 */
namespace ZU;

/// <summary>The Lua type codes.</summary>
public enum LuaTypes
{
    /// <summary>
    /// No value at that stack index, unlike a stored nil.
    /// </summary>
    LUA_TNONE = -1,
    LUA_TNIL = 0,
    LUA_TBOOLEAN = 1,
    LUA_TLIGHTUSERDATA = 2,
    LUA_TNUMBER = 3,
    LUA_TSTRING = 4,
    LUA_TTABLE = 5,
    LUA_TFUNCTION = 6,
    LUA_TUSERDATA = 7,
    LUA_TTHREAD = 8,
}

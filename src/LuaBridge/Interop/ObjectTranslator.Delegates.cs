using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// Lua functions as host delegates, one callback per function, with where the function was defined
// and where it was handed over for the messages of a failed call.
internal sealed unsafe partial class ObjectTranslator
{
    public Delegate FunctionToDelegate(IntPtr L, int idx, Type delegateType, bool fromHost)
    {
        idx = lua_absindex(L, idx);
        LuaCallback? cb = null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnCallbacksRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_isinteger(L, -1) != 0 && _callbacksById.TryGetValue((int)lua_tointegerx(L, -1, null), out var weak))
            weak.TryGetTarget(out cb);
        lua_pop(L, 1);
        if (cb == null || cb.IsReleased)
        {
            int id = _nextCallbackId++;
            lua_pushvalue(L, idx);
            lua_pushinteger(L, id);
            lua_rawset(L, -3);
            string site = fromHost ? "host code" : Where(L);
            string defined = Defined(L, idx);
            lua_pushvalue(L, idx);
            var fn = new LuaFunction(_env, luaL_ref(L, LUA_REGISTRYINDEX));
            cb = new LuaCallback(fn, site, defined);
            _callbacksById[id] = new WeakReference<LuaCallback>(cb);
            _env.RegisterCallback(cb);
            if (_callbacksById.Count > 256 && (id & 255) == 0)
                foreach (var dead in _callbacksById.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
                    _callbacksById.Remove(dead);
        }
        lua_pop(L, 1);
        return cb.GetDelegate(delegateType);
    }

    private static string Where(IntPtr L)
    {
        // Level 1 is the bridge's wrapper around the host function; level 2 is the Lua code that called it.
        for (int level = 2; level <= 3; level++)
        {
            luaL_where(L, level);
            string? w = ToStringUtf8(L, -1);
            lua_pop(L, 1);
            if (!string.IsNullOrEmpty(w) && !w.StartsWith("[LuaBridge]", StringComparison.Ordinal))
                return w.TrimEnd(' ', ':');
        }
        return "unknown";
    }

    private static string Defined(IntPtr L, int idx)
    {
        LuaDebug ar;
        lua_pushvalue(L, idx);
        if (lua_getinfo(L, ">S", &ar) == 0)
            return "?";
        return ar.ShortSource + ":" + ar.LineDefined;
    }
}

/*
 * Picks a route by runtime type in PushAny, which hands over to PushInlineBoxed or PushObject once
 * no plain Lua value fits. PushObject and ReleaseObject share the environment's object store and
 * the weak userdata cache: a push claims or reuses a slot id, and the userdata's finalizer gives
 * the id back when no cached userdata uses it. The metatable attached last comes from the type's
 * binding, which builds it when first needed.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// Host values onto the Lua stack: plain values as Lua values, objects as userdata (one per object
// while Lua holds it), bound unmanaged structs inline.
internal sealed unsafe partial class ObjectTranslator
{
    public void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case uint ui: lua_pushinteger(L, ui); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ulong ul: lua_pushinteger(L, (long)ul); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r:
                if (r.Env != _env)
                    throw new InvalidOperationException("A Lua handle cannot move between environments.");
                r.Push(L);
                return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            // A delegate that wraps a Lua function of this environment goes back as that function,
            // not as userdata; one from another environment falls through to PushObject.
            case Delegate del when del.Target is LuaCallback cb && cb.Env == _env:
                cb.Function.Push(L);
                return;
        }
        var type = o.GetType();
        if (type.IsValueType && LuaBindingRegistry.IsInline(type))
        {
            PushInlineBoxed(L, o, type);
            return;
        }
        PushObject(L, o);
    }

    public void PushObject(IntPtr L, object o)
    {
        // A boxed value type has no identity to share, so each push takes a new slot and skips the
        // cache.
        bool byRef = !o.GetType().IsValueType;
        if (byRef && _env.Objects.TryGetId(o, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // The object still has a slot but its userdata is gone from the weak cache: drop the
            // table and the failed lookup, then make a new userdata under the same id.
            lua_pop(L, 2);
        }
        else
            id = _env.Objects.Add(o);
        var box = (LuaMarshal.ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(LuaMarshal.ObjectBox), 0);
        // Fill the box before the metatable is attached: from then on Lua may run __gc, which
        // needs a valid id.
        box->Id = id;
        box->Magic = LuaMarshal.ObjectMagic;
        Binding(o.GetType()).PushMetatable(L);
        lua_setmetatable(L, -2);
        if (byRef)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
    }

    /// <summary>Called by an object userdata's __gc.</summary>
    public void ReleaseObject(IntPtr L, int id)
    {
        // A newer userdata for the same object may already sit in the cache (the weak entry of the old one is
        // cleared before its finalizer runs); then the slot is still in use.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
        int t = lua_rawgeti(L, -1, id);
        lua_pop(L, 2);
        // Boxed value types also end up here: they were not cached, so their slot goes with their
        // only userdata.
        if (t == LUA_TNIL)
            _env.Objects.Remove(id);
    }

    private void PushInlineBoxed(IntPtr L, object o, Type type)
    {
        var copy = InlineCopy.For(type);
        void* p = lua_newuserdatauv(L, (nuint)copy.Size, 0);
        copy.WriteTo(p, o);
        Binding(type).PushMetatable(L);
        lua_setmetatable(L, -2);
    }
}

using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

/// <summary>
/// Conversions between Lua values and host values for one environment, the type bindings it has built, and the
/// <c>CS</c> namespace tables.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private readonly LuaEnv _env;
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    private readonly List<TypeBinding> _bindingList = new();
    private readonly Dictionary<nint, TypeBinding> _classTables = new();
    private readonly Dictionary<nint, string> _namespaces = new();
    internal readonly List<object> Members = new();
    private readonly Dictionary<int, WeakReference<LuaCallback>> _callbacksById = new();
    private int _nextCallbackId = 1;
    private int _udCacheRef;
    private int _fnCallbacksRef;
    private int _nsMetaRef;

    public ObjectTranslator(LuaEnv env)
    {
        _env = env;
        IntPtr L = env.State;
        // Userdata of host objects by slot id, weak so Lua's collector decides when Lua has let go.
        _udCacheRef = NewWeakTable(L, "v");
        // Lua function -> callback id, weak-keyed: the entry lives as long as the function does.
        _fnCallbacksRef = NewWeakTable(L, "k");
    }

    private static int NewWeakTable(IntPtr L, string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, mode);
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public LuaEnv Env => _env;

    public void Clear()
    {
        _bindings.Clear();
        _bindingList.Clear();
        _classTables.Clear();
        _namespaces.Clear();
        Members.Clear();
        _callbacksById.Clear();
    }

    public int AddMember(object member)
    {
        Members.Add(member);
        return Members.Count - 1;
    }

    // ---- CS namespaces ----

    public void InstallCsTable(IntPtr L)
    {
        lua_newtable(L); // namespace metatable
        _env.PushHostClosure(L, &HostEntry.NamespaceIndex, 0, 2, 1);
        lua_setfield(L, -2, "__index");
        _nsMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushNamespace(L, "");
        // CS.typeof(classTable) -> System.Type; CS.isnull(o) -> true for nil and for destroyed objects.
        _env.PushHostClosure(L, &HostEntry.TypeOf, 0, 1, 1);
        lua_setfield(L, -2, "typeof");
        _env.PushHostClosure(L, &HostEntry.IsNull, 0, 1, 1);
        lua_setfield(L, -2, "isnull");
        lua_setglobal(L, "CS");
    }

    public void PushNamespace(IntPtr L, string path)
    {
        lua_newtable(L);
        _namespaces[(nint)lua_topointer(L, -1)] = path;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _nsMetaRef);
        lua_setmetatable(L, -2);
    }

    public string? NamespaceOf(IntPtr L, int idx) => _namespaces.TryGetValue((nint)lua_topointer(L, idx), out var p) ? p : null;

    // ---- bindings ----

    public TypeBinding Binding(Type type)
    {
        if (_bindings.TryGetValue(type, out var b))
            return b;
        b = new TypeBinding(this, type, _bindingList.Count);
        _bindings[type] = b;
        _bindingList.Add(b);
        return b;
    }

    public TypeBinding BindingById(int id) => _bindingList[id];

    public void PushMetatable(IntPtr L, Type type) => Binding(type).PushMetatable(L);

    public void PushClassTable(IntPtr L, Type type) => Binding(type).PushClassTable(L);

    public void RegisterClassTable(nint pointer, TypeBinding binding) => _classTables[pointer] = binding;

    public Type? ClassTableType(IntPtr L, int idx)
        => lua_type(L, idx) == LUA_TTABLE && _classTables.TryGetValue((nint)lua_topointer(L, idx), out var b) ? b.Type : null;

    // ---- host -> Lua ----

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
        bool byRef = !o.GetType().IsValueType;
        if (byRef && _env.Objects.TryGetId(o, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        else
            id = _env.Objects.Add(o);
        var box = (LuaMarshal.ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(LuaMarshal.ObjectBox), 0);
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

    // ---- Lua -> host ----

    /// <summary>The host object of an object userdata, or null.</summary>
    public object? GetObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (nuint)sizeof(LuaMarshal.ObjectBox))
            return null;
        var box = (LuaMarshal.ObjectBox*)lua_touserdata(L, idx);
        return box->Magic == LuaMarshal.ObjectMagic ? _env.Objects.Get(box->Id) : null;
    }

    /// <summary>The binding of an inline value-type userdata, or null.</summary>
    public TypeBinding? InlineBinding(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0)
            return null;
        lua_getfield(L, -1, "__bindingid");
        TypeBinding? b = null;
        if (lua_isinteger(L, -1) != 0)
        {
            var candidate = BindingById((int)lua_tointegerx(L, -1, null));
            if (candidate.IsInline)
                b = candidate;
        }
        lua_pop(L, 2);
        return b;
    }

    /// <summary>The natural host form of a Lua value.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ToStringUtf8(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(_env, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(_env, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
            {
                object? o = GetObject(L, idx);
                if (o != null)
                    return o;
                var ib = InlineBinding(L, idx);
                return ib != null ? InlineCopy.For(ib.Type).ReadFrom(lua_touserdata(L, idx)) : null;
            }
            case LUA_TLIGHTUSERDATA:
                return (IntPtr)lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>How well the Lua value fits <paramref name="type"/>: -1 not at all, higher is better.</summary>
    public int Score(IntPtr L, int idx, Type type)
    {
        int lt = lua_type(L, idx);
        if (type == typeof(object))
            return 1;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (lt == LUA_TNIL || lt == LUA_TNONE)
                return 3;
            type = under;
        }
        switch (lt)
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return type.IsValueType ? -1 : 2;
            case LUA_TBOOLEAN:
                return type == typeof(bool) ? 4 : -1;
            case LUA_TNUMBER:
            {
                bool isInt = lua_isinteger(L, idx) != 0;
                if (type == typeof(double) || type == typeof(float))
                    return isInt ? 3 : 4;
                if (IsIntegral(type) || type.IsEnum)
                {
                    if (isInt)
                        return type == typeof(long) || type == typeof(int) ? 4 : 3;
                    double d = lua_tonumberx(L, idx, null);
                    return d == Math.Floor(d) ? 1 : -1;
                }
                if (type == typeof(decimal))
                    return 2;
                return -1;
            }
            case LUA_TSTRING:
                if (type == typeof(string))
                    return 4;
                if (type == typeof(byte[]))
                    return 3;
                if (type.IsEnum)
                    return 2;
                if (type == typeof(char))
                    return lua_rawlen(L, idx) == 1 ? 2 : -1;
                return -1;
            case LUA_TTABLE:
            {
                if (type == typeof(LuaTable))
                    return 4;
                if (type == typeof(Type))
                    return ClassTableType(L, idx) != null ? 4 : -1;
                if (type.IsArray || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>))))
                    return 2;
                if (type.IsValueType && !type.IsPrimitive && !type.IsEnum)
                    return 1;
                return -1;
            }
            case LUA_TFUNCTION:
                if (type == typeof(LuaFunction))
                    return 4;
                return typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) ? 3 : -1;
            case LUA_TUSERDATA:
            {
                object? o = GetObject(L, idx);
                if (o != null)
                    return o.GetType() == type ? 5 : type.IsInstanceOfType(o) ? 4 : -1;
                var ib = InlineBinding(L, idx);
                return ib != null && ib.Type == type ? 5 : -1;
            }
            case LUA_TLIGHTUSERDATA:
                return type == typeof(IntPtr) ? 4 : -1;
            default:
                return -1;
        }
    }

    private static bool IsIntegral(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
           || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);

    /// <summary>Converts the Lua value to <paramref name="type"/>; false when it does not fit.</summary>
    public bool TryGetAs(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        int lt = lua_type(L, idx);
        if (type == typeof(object))
        {
            value = ToObject(L, idx);
            return true;
        }
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (lt == LUA_TNIL || lt == LUA_TNONE)
                return true;
            type = under;
        }
        if (lt == LUA_TNIL || lt == LUA_TNONE)
            return !type.IsValueType;
        switch (lt)
        {
            case LUA_TBOOLEAN:
                if (type != typeof(bool))
                    return false;
                value = lua_toboolean(L, idx) != 0;
                return true;
            case LUA_TNUMBER:
                return TryNumber(L, idx, type, out value);
            case LUA_TSTRING:
                if (type == typeof(string))
                    value = ToStringUtf8(L, idx);
                else if (type == typeof(byte[]))
                    value = ToBytes(L, idx);
                else if (type.IsEnum)
                {
                    if (!Enum.TryParse(type, ToStringUtf8(L, idx), false, out value))
                        return false;
                }
                else if (type == typeof(char) && lua_rawlen(L, idx) == 1)
                    value = (char)ToSpan(L, idx)[0];
                else
                    return false;
                return true;
            case LUA_TTABLE:
                return TryTable(L, idx, type, out value);
            case LUA_TFUNCTION:
                if (type == typeof(LuaFunction))
                {
                    lua_pushvalue(L, idx);
                    value = new LuaFunction(_env, luaL_ref(L, LUA_REGISTRYINDEX));
                    return true;
                }
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    value = FunctionToDelegate(L, idx, type, fromHost: false);
                    return true;
                }
                return false;
            case LUA_TUSERDATA:
            {
                object? o = ToObject(L, idx);
                if (o != null && type.IsInstanceOfType(o))
                {
                    value = o;
                    return true;
                }
                return false;
            }
            case LUA_TLIGHTUSERDATA:
                if (type != typeof(IntPtr))
                    return false;
                value = (IntPtr)lua_touserdata(L, idx);
                return true;
        }
        return false;
    }

    private static bool TryNumber(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        if (type == typeof(double)) { value = lua_tonumberx(L, idx, null); return true; }
        if (type == typeof(float)) { value = (float)lua_tonumberx(L, idx, null); return true; }
        if (type == typeof(decimal)) { value = (decimal)lua_tonumberx(L, idx, null); return true; }
        int ok;
        long l = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
            return false;
        try
        {
            if (type == typeof(long)) value = l;
            else if (type == typeof(int)) value = checked((int)l);
            else if (type == typeof(short)) value = checked((short)l);
            else if (type == typeof(byte)) value = checked((byte)l);
            else if (type == typeof(sbyte)) value = checked((sbyte)l);
            else if (type == typeof(uint)) value = checked((uint)l);
            else if (type == typeof(ushort)) value = checked((ushort)l);
            else if (type == typeof(ulong)) value = unchecked((ulong)l);
            else if (type == typeof(char)) value = checked((char)l);
            else if (type.IsEnum) value = Enum.ToObject(type, l);
            else return false;
        }
        catch (OverflowException)
        {
            return false;
        }
        return true;
    }

    private bool TryTable(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        if (type == typeof(LuaTable))
        {
            lua_pushvalue(L, idx);
            value = new LuaTable(_env, luaL_ref(L, LUA_REGISTRYINDEX));
            return true;
        }
        if (type == typeof(Type))
        {
            value = ClassTableType(L, idx);
            return value != null;
        }
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 4);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            int n = (int)lua_rawlen(L, idx);
            var arr = Array.CreateInstance(et, n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                bool ok = TryGetAs(L, -1, et, out object? e);
                lua_pop(L, 1);
                if (!ok)
                    return false;
                arr.SetValue(e, i);
            }
            value = arr;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int n = (int)lua_rawlen(L, idx);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                bool ok = TryGetAs(L, -1, et, out object? e);
                lua_pop(L, 1);
                if (!ok)
                    return false;
                list.Add(e);
            }
            value = list;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                object? k = null, v = null;
                bool ok = TryGetAs(L, -2, args[0], out k) && k != null && TryGetAs(L, -1, args[1], out v);
                if (ok)
                    dict[k!] = v;
                lua_pop(L, 1);
                if (!ok)
                {
                    lua_pop(L, 1);
                    return false;
                }
            }
            value = dict;
            return true;
        }
        if (type.IsValueType && !type.IsPrimitive && !type.IsEnum)
        {
            // {x = 1, y = 2} -> a struct, field by field (public fields and writable properties by name).
            object boxed = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                lua_pushstring(L, f.Name);
                lua_rawget(L, idx);
                if (lua_type(L, -1) != LUA_TNIL && TryGetAs(L, -1, f.FieldType, out object? fv))
                    f.SetValue(boxed, fv);
                lua_pop(L, 1);
            }
            value = boxed;
            return true;
        }
        return false;
    }

    // ---- Lua functions as host delegates ----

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

/*
 * Turns a call from Lua into work on the environment that owns the state: a method looks up its
 * LuaEnv from L, reads its arguments from stack index 1 upwards and returns how many values on top
 * of the stack are results. Closures that stand for one member, binding or module opener carry an
 * integer in their first upvalue, which selects the entry in the translator or environment, so one
 * native function serves many of them. Other entry points load modules, resolve namespaces and
 * types, test for null, finalize userdata and handle errors.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

/// <summary>
/// The native entry points Lua calls into the host. Each catches everything: an exception must never cross the
/// native frames, and errors go back to the bridge's Lua wrapper, which raises them on the Lua side. The
/// <see cref="LuaEntryAttribute"/> methods get that guard from the binding generator (Lua is handed <c>&amp;NameEntry</c>);
/// the panic handler, the message handler and the collector hook keep their own, as they report nothing to Lua.
/// </summary>
internal static unsafe partial class HostEntry
{
    /// <summary>
    /// Reads the number bound to the running closure. lua_tointegerx gives 0 for a value that is
    /// not an integer, and the null argument drops that signal, so the closure must be created with
    /// an integer upvalue.
    /// </summary>
    private static int Upvalue(IntPtr L) => (int)lua_tointegerx(L, lua_upvalueindex(1), null);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Panic(IntPtr L)
    {
        // Lua aborts the process once a panic function returns, so the message has to go out
        // first; FailFast does not come back, and the return only satisfies the signature.
        string msg = ToStringUtf8(L, -1) ?? "unknown error";
        Environment.FailFast("Unprotected Lua error: " + msg);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int MessageHandler(IntPtr L)
    {
        try
        {
            var env = LuaEnv.TryFromState(L);
            // The handler runs before the failed call unwinds, so the failing frames are still on
            // the stack. Level 1 leaves out the handler itself, and the null message keeps the
            // error text out of the trace.
            luaL_traceback(L, L, null, 1);
            if (env != null)
                env.LastTraceback = ToStringUtf8(L, -1);
            lua_pop(L, 1);
        }
        catch
        {
            // the original error object still goes back to the caller
        }
        // Cuts the stack back to the error object even if the block above stopped halfway, so the
        // value returned is the one that was raised.
        lua_settop(L, 1);
        return 1;
    }

    [LuaEntry]
    public static int Searcher(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        string name = ToStringUtf8(L, 1) ?? "";
        // Loaders run in order and the first that returns an array wins, even an empty one; null
        // passes the request on. Each starts again from the module name and may replace path,
        // which then names the chunk in error messages.
        foreach (var loader in env.Loaders)
        {
            string path = name;
            byte[]? bytes = loader(ref path);
            if (bytes == null)
                continue;
            int status;
            fixed (byte* p = bytes)
                status = luaL_loadbufferx(L, p, (nuint)bytes.Length, path, null);
            if (status != LUA_OK)
            {
                string msg = ToStringUtf8(L, -1) ?? "load error";
                return LuaEnv.RaiseError(L, $"error loading module '{name}' from host loader:\n\t{msg}");
            }
            // The compiled chunk lies just below the path, so the two results are the loader
            // function and the extra value that require passes to it.
            lua_pushstring(L, path);
            return 2;
        }
        // A searcher that finds nothing returns a string, which require adds to its own "module
        // not found" message.
        lua_pushstring(L, "no host loader has '" + name + "'");
        return 1;
    }

    [LuaEntry]
    public static int OpenModule(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        var opener = env.Opener(Upvalue(L));
        // Limits the results to what the opener really pushed. With one value on the stack at
        // entry, three afterwards and a returned count of 5, Math.Min(5, 3 - 1) gives 2; a
        // negative count gives 0.
        int top = lua_gettop(L);
        int n = opener(L);
        return n < 0 ? 0 : Math.Min(n, lua_gettop(L) - top);
    }

    [LuaEntry]
    public static int NamespaceIndex(IntPtr L)
    {
        var tr = LuaEnv.FromState(L).Translator;
        string? ns = tr.NamespaceOf(L, 1);
        string? key = lua_type(L, 2) == LUA_TSTRING ? ToStringUtf8(L, 2) : null;
        if (ns == null || key == null)
        {
            lua_pushnil(L);
            return 1;
        }
        // The root namespace is the empty string, so "Engine" stays "Engine" there, while "UI"
        // under "Engine" becomes "Engine.UI". A type is tried before a namespace of the same name.
        string full = ns.Length == 0 ? key : ns + "." + key;
        var type = TypeIndex.FindType(full);
        if (type != null)
            tr.PushClassTable(L, type);
        else if (TypeIndex.IsNamespace(full))
            tr.PushNamespace(L, full);
        else
        {
            lua_pushnil(L);
            return 1;
        }
        // Stores the result in the namespace table, so the next read of this key finds it without
        // reaching this function. The raw set avoids metamethods and pops the key and the copy,
        // leaving the value itself on top as the result. Misses returned earlier and are not
        // stored, so they are looked up again each time.
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    [LuaEntry]
    public static int TypeOf(IntPtr L)
    {
        var tr = LuaEnv.FromState(L).Translator;
        var t = tr.ClassTableType(L, 1);
        if (t == null)
            return LuaMarshal.ArgError(L, 1, "typeof", "class table");
        tr.PushObject(L, t);
        return 1;
    }

    [LuaEntry]
    public static int IsNull(IntPtr L)
    {
        int t = lua_type(L, 1);
        if (t == LUA_TNIL || t == LUA_TNONE)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        object? o = LuaEnv.FromState(L).Translator.GetObject(L, 1);
        bool isNull = false;
        if (o != null)
        {
            // Types such as destroyed scene objects compare equal to null through their own == operator.
            var op = EqualityOperator(o.GetType());
            // Without an == operator a live object counts as not null; with one, the operator
            // decides, called with null as its right operand.
            isNull = op != null && (bool)op.Invoke(null, new[] { o, null })!;
        }
        else if (t == LUA_TUSERDATA && LuaEnv.FromState(L).Translator.InlineBinding(L, 1) == null)
            isNull = true; // a host object whose slot is gone
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// A null result is cached as well, so a type without the operator is searched through
    /// reflection no more than it needs.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.MethodInfo?> s_equality = new();

    /// <summary>The nearest == operator of a reference type or its bases, declared on two of that type.</summary>
    private static System.Reflection.MethodInfo? EqualityOperator(Type type) => s_equality.GetOrAdd(type, t =>
    {
        if (t.IsValueType)
            return null;
        // Looks at one class at a time, because the operator must take two operands of the class
        // that declares it. If D derives from B and only B declares ==(B, B), the step for D finds
        // nothing and the step for B returns it.
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            var m = b.GetMethod("op_Equality", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly, null, new[] { b, b }, null);
            if (m != null && m.ReturnType == typeof(bool))
                return m;
        }
        return null;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Gc(IntPtr L)
    {
        try
        {
            var env = LuaEnv.TryFromState(L);
            // The size is compared before the block is read as an ObjectBox, since a smaller
            // userdata would be read past its end. The magic value then tells a box from an inline
            // struct that happens to have the same size.
            if (env != null && lua_rawlen(L, 1) == (nuint)sizeof(LuaMarshal.ObjectBox))
            {
                var box = (LuaMarshal.ObjectBox*)lua_touserdata(L, 1);
                if (box->Magic == LuaMarshal.ObjectMagic)
                    env.Translator.ReleaseObject(L, box->Id);
            }
        }
        catch
        {
            // a finalizer has nobody to report to
        }
        return 0;
    }

    [LuaEntry]
    public static int ToStringMeta(IntPtr L)
    {
        var tr = LuaEnv.FromState(L).Translator;
        // An inline value has no host object to fetch, so the binding named by the upvalue reads
        // it from the userdata instead.
        object? o = tr.GetObject(L, 1) ?? tr.BindingById(Upvalue(L)).GetSelf(L, 1);
        lua_pushstring(L, o?.ToString() ?? "null");
        return 1;
    }

    [LuaEntry]
    public static int EqualsMeta(IntPtr L)
    {
        var tr = LuaEnv.FromState(L).Translator;
        // Both operands become host objects first, so the static Equals compares inline structs by
        // content through their own Equals, and two nulls are equal.
        object? a = tr.ToObject(L, 1);
        object? b = tr.ToObject(L, 2);
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }

    [LuaEntry]
    public static int InvokeGroup(IntPtr L)
    {
        // Members holds method groups, events and accessors in one list, so the upvalue must point
        // at the kind this entry point casts to; otherwise the cast throws and becomes a host
        // error.
        var group = (MethodGroup)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        return group.Invoke(L);
    }

    [LuaEntry]
    public static int EventMember(IntPtr L)
    {
        var ev = (EventAccess)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        return ev.Invoke(L);
    }

    [LuaEntry]
    public static int IndexFallback(IntPtr L)
    {
        // Here the upvalue is a binding id, not an index into Members; the other three fallbacks
        // read it the same way.
        return LuaEnv.FromState(L).Translator.BindingById(Upvalue(L)).IndexFallback(L);
    }

    [LuaEntry]
    public static int NewIndexFallback(IntPtr L)
    {
        return LuaEnv.FromState(L).Translator.BindingById(Upvalue(L)).NewIndexFallback(L);
    }

    [LuaEntry]
    public static int StaticIndexFallback(IntPtr L)
    {
        return LuaEnv.FromState(L).Translator.BindingById(Upvalue(L)).StaticIndexFallback(L);
    }

    [LuaEntry]
    public static int StaticNewIndexFallback(IntPtr L)
    {
        return LuaEnv.FromState(L).Translator.BindingById(Upvalue(L)).StaticNewIndexFallback(L);
    }

    [LuaEntry]
    public static int Getter(IntPtr L)
    {
        var acc = (Accessor)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        return acc.Get(L, acc.Owner.GetSelf(L, 1));
    }

    [LuaEntry]
    public static int Setter(IntPtr L)
    {
        var acc = (Accessor)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        // The object is at index 1, so the new value is at 2; StaticSetter has no object and reads
        // its value from 1.
        return acc.Set(L, acc.Owner.GetSelf(L, 1), 2, acc.Owner);
    }

    [LuaEntry]
    public static int StaticGetter(IntPtr L)
    {
        var acc = (Accessor)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        return acc.Get(L, null);
    }

    [LuaEntry]
    public static int StaticSetter(IntPtr L)
    {
        var acc = (Accessor)LuaEnv.FromState(L).Translator.Members[Upvalue(L)];
        return acc.Set(L, null, 1, acc.Owner);
    }
}

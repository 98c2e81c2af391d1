using System.Runtime.CompilerServices;
using LuaBridge.Interop;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Typed moves of values between the Lua stack and the host, used by function handles and generated bindings.
/// Primitives, strings and bound value types move without allocating on the host; everything else goes through
/// the environment's general conversions.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>Marker in the user value of an object userdata; a userdata without it is not a host object.</summary>
    internal const int ObjectMagic = 0x4F42_4A52;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct ObjectBox
    {
        public int Id;
        public int Magic;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushinteger(L, (long)Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(string)) lua_pushstring(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T).IsValueType && InlineStruct<T>.IsInline) PushInline(L, value);
        else PushObject(L, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushObject<T>(IntPtr L, T value) => LuaEnv.FromState(L).Translator.PushAny(L, value);

    /// <summary>Reads the value at <paramref name="idx"/> as <typeparamref name="T"/>; false when it does not convert.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet<T>(IntPtr L, int idx, out T value)
    {
        int ok;
        // Numbers only: lua_tonumberx would also accept numeric strings, and "5" must not pick an int overload.
        if (typeof(T) == typeof(double))
        {
            double d = lua_tonumberx(L, idx, &ok);
            value = Unsafe.As<double, T>(ref d);
            return ok != 0 && lua_type(L, idx) == LUA_TNUMBER;
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)lua_tonumberx(L, idx, &ok);
            value = Unsafe.As<float, T>(ref f);
            return ok != 0 && lua_type(L, idx) == LUA_TNUMBER;
        }
        if (typeof(T) == typeof(int))
        {
            bool good = TryGetInteger(L, idx, out long l) && l >= int.MinValue && l <= int.MaxValue;
            int i = (int)l;
            value = Unsafe.As<int, T>(ref i);
            return good;
        }
        if (typeof(T) == typeof(long))
        {
            bool good = TryGetInteger(L, idx, out long l);
            value = Unsafe.As<long, T>(ref l);
            return good;
        }
        if (typeof(T) == typeof(bool))
        {
            int t = lua_type(L, idx);
            bool b = lua_toboolean(L, idx) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return t == LUA_TBOOLEAN || t == LUA_TNIL;
        }
        if (typeof(T) == typeof(string))
        {
            int t = lua_type(L, idx);
            string? s = t == LUA_TSTRING ? ToStringUtf8(L, idx) : null;
            value = Unsafe.As<string?, T>(ref s);
            return t == LUA_TSTRING || t == LUA_TNIL;
        }
        if (typeof(T).IsValueType && InlineStruct<T>.IsInline && TryGetInline(L, idx, out value))
            return true;
        return TryGetObject(L, idx, out value);
    }

    /// <summary>An integer argument: Lua integers and floats with an integral value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetInteger(IntPtr L, int idx, out long value)
    {
        int ok;
        value = lua_tointegerx(L, idx, &ok);
        return ok != 0 && lua_type(L, idx) == LUA_TNUMBER;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool TryGetObject<T>(IntPtr L, int idx, out T value)
    {
        if (LuaEnv.FromState(L).Translator.TryGetAs(L, idx, typeof(T), out object? o) && (o is T || (o == null && default(T) == null)))
        {
            value = (T)o!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The host object a userdata at <paramref name="idx"/> stands for, when it is one of type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetRef<T>(IntPtr L, int idx, out T value) where T : class
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (nuint)sizeof(ObjectBox))
        {
            var box = (ObjectBox*)lua_touserdata(L, idx);
            if (box->Magic == ObjectMagic && LuaEnv.TryFromState(L)?.Objects.Get(box->Id) is T t)
            {
                value = t;
                return true;
            }
        }
        return TryGetObject(L, idx, out value);
    }

    /// <summary>Pointer to the value type stored inline in the userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* GetInlinePointer<T>(IntPtr L, int idx) where T : unmanaged
    {
        if (lua_getmetatable(L, idx) == 0)
            return null;
        lua_rawgeti(L, -1, 1);
        void* token = lua_touserdata(L, -1);
        lua_settop(L, -3);
        return token == (void*)InlineStruct<T>.Token ? (T*)lua_touserdata(L, idx) : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryGetInline<T>(IntPtr L, int idx, out T value)
    {
        if (lua_getmetatable(L, idx) != 0)
        {
            lua_rawgeti(L, -1, 1);
            void* token = lua_touserdata(L, -1);
            lua_settop(L, -3);
            if (token == (void*)InlineStruct<T>.Token)
            {
                value = Unsafe.Read<T>(lua_touserdata(L, idx));
                return true;
            }
        }
        // A plain table such as {x = 1, y = 2} converts through the general path.
        return TryGetObject(L, idx, out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInline<T>(IntPtr L, T value)
    {
        void* p = lua_newuserdatauv(L, (nuint)Unsafe.SizeOf<T>(), 0);
        Unsafe.Write(p, value);
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, (void*)InlineStruct<T>.Token) == LUA_TNIL)
        {
            lua_pop(L, 1);
            LuaEnv.FromState(L).Translator.PushMetatable(L, typeof(T));
        }
        lua_setmetatable(L, -2);
    }

    /// <summary>Reports a bad argument from a host function (see <see cref="LuaEnv.RaiseError"/>).</summary>
    public static int ArgError(IntPtr L, int arg, string function, string expected)
        => LuaEnv.RaiseError(L, $"bad argument #{arg} to '{function}' ({expected} expected, got {DescribeArg(L, arg)})");

    /// <summary>Reports that no overload of <paramref name="function"/> takes the arguments given.</summary>
    public static int NoOverload(IntPtr L, string function)
    {
        int top = lua_gettop(L);
        var got = string.Join(", ", Enumerable.Range(1, top).Select(i => DescribeArg(L, i)));
        return LuaEnv.RaiseError(L, $"no overload of '{function}' takes ({got})");
    }

    /// <summary>Reports a method called without its object (a '.' where ':' was meant, or a wrong object).</summary>
    public static int SelfError(IntPtr L, string function)
        => LuaEnv.RaiseError(L, $"'{function}' needs its object as argument 1 (call it with ':'), got {DescribeArg(L, 1)}");

    /// <summary>Reports an exception thrown by host code to the calling Lua code.</summary>
    public static int HostError(IntPtr L, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        var env = LuaEnv.TryFromState(L);
        if (env != null)
            env.PendingHostException = e;
        return LuaEnv.RaiseError(L, e is LuaException ? e.Message : e.GetType().Name + ": " + e.Message);
    }

    internal static string DescribeArg(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            var env = LuaEnv.TryFromState(L);
            object? o = env?.Translator.ToObject(L, idx);
            if (o != null)
                return o.GetType().FullName ?? "userdata";
        }
        return TypeName(t);
    }
}

/// <summary>Per value type: whether it travels inline in a userdata (a bound unmanaged struct) and its metatable token.</summary>
public static class InlineStruct<T>
{
    public static readonly bool IsInline = LuaBindingRegistry.IsInline(typeof(T));
    public static readonly IntPtr Token = typeof(T).TypeHandle.Value;
}

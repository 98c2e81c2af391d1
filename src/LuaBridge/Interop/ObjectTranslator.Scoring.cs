/*
 * Rates a single Lua value against a single .NET type without converting it; MethodGroup adds
 * these ratings up to choose an overload. Exact matches rate highest and object lowest among the
 * fits, and -1 rules the overload out. The cases follow those of TryGetAs, so a type newly
 * accepted there needs a rating here before overloads can use it.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// Overload scoring: how well a Lua value fits a parameter type, so the best overload is called.
internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>How well the Lua value fits <paramref name="type"/>: -1 not at all, higher is better.</summary>
    public int Score(IntPtr L, int idx, Type type)
    {
        int lt = lua_type(L, idx);
        // Object takes anything, nil included, but at 1 it never outranks a more specific type
        // that fits.
        if (type == typeof(object))
            return 1;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            // Nil prefers a nullable value type, at 3, over a reference type, at 2; a plain value
            // type cannot take it.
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
                    // The number's subtype steers the choice: the integer 3 rates 4 for int and 3
                    // for double, whereas 3.5 rates 4 for double and -1 for int.
                    bool isInt = lua_isinteger(L, idx) != 0;
                    if (type == typeof(double) || type == typeof(float))
                        return isInt ? 3 : 4;
                    if (IsIntegral(type) || type.IsEnum)
                    {
                        if (isInt)
                            return type == typeof(long) || type == typeof(int) ? 4 : 3;
                        double d = lua_tonumberx(L, idx, null);
                        // A float with a whole value still fits an integer type, but weakly: 3.0
                        // rates 1 for int against 4 for double.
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
                // Only the kind of value is rated; whether the string names a member is settled in
                // TryGetAs.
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
                    // Elements are not looked at here, so the rating is the same for an empty
                    // table and a full one.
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
                    // The exact class outranks a base class or interface, so f(Derived) is
                    // preferred to f(Base) for a Derived object.
                    if (o != null)
                        return o.GetType() == type ? 5 : type.IsInstanceOfType(o) ? 4 : -1;
                    var ib = InlineBinding(L, idx);
                    // An inline struct matches its own type only; apart from that it fits object,
                    // handled at the top.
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
}

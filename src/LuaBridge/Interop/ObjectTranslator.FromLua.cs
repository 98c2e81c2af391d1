/*
 * Reads values from the Lua stack into .NET objects. ToObject picks the form from the Lua type
 * alone, while TryGetAs aims at a requested type and hands numbers to TryNumber and tables to
 * TryTable, which calls TryGetAs again for elements, keys and fields. Userdata comes in two kinds:
 * a box with an id into the object pool, read by GetObject, and a struct stored inline, recognised
 * by InlineBinding through its metatable. The methods leave the stack as they found it.
 */
using System.Collections;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Interop;

// Lua values as host values: the object of a userdata, the natural host form of a value, and the
// conversion to a given type (numbers, tables as arrays, lists and dictionaries, functions as delegates).
internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>The host object of an object userdata, or null.</summary>
    public object? GetObject(IntPtr L, int idx)
    {
        // The size is checked before the block is read as an ObjectBox, so that a smaller userdata
        // is not read past its end; the magic value then tells it from others of equal size.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (nuint)sizeof(LuaMarshal.ObjectBox))
            return null;
        var box = (LuaMarshal.ObjectBox*)lua_touserdata(L, idx);
        return box->Magic == LuaMarshal.ObjectMagic ? _env.Objects.Get(box->Id) : null;
    }

    /// <summary>The binding of an inline value-type userdata, or null.</summary>
    public TypeBinding? InlineBinding(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return has nothing to
        // pop.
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
        // Removes the field value and the metatable; lua_getfield pushes a value even when the
        // field is nil.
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
                // Lua's integer and float subtypes stay apart: 3 becomes a long and 3.0 a double.
                if (lua_isinteger(L, idx) != 0)
                    return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ToStringUtf8(L, idx);
            case LUA_TTABLE:
                // luaL_ref pops what it references, so a copy is pushed first and the caller's
                // stack stays unchanged. The registry reference keeps the table alive.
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

    /// <summary>Converts the Lua value to <paramref name="type"/>; false when it does not fit.</summary>
    public bool TryGetAs(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        int lt = lua_type(L, idx);
        // A target of object accepts whatever is there, even a value for which ToObject has no
        // form and returns null.
        if (type == typeof(object))
        {
            value = ToObject(L, idx);
            return true;
        }
        // Nil turns into a null Nullable; any other value is converted to the underlying type,
        // since a boxed int also serves as an int?.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (lt == LUA_TNIL || lt == LUA_TNONE)
                return true;
            type = under;
        }
        // Nil or a missing argument converts to null for reference types and fails for value types
        // such as int.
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
                    // Enum names must match in case, and an unknown name makes the conversion
                    // fail.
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
                // Delegate and MulticastDelegate themselves have no signature to build a callback
                // for, so only concrete delegate types are accepted.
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

    /// <summary>
    /// Converts to floating types directly and to the others through a 64-bit integer.
    /// lua_tointegerx accepts a float only when it has an exact integer value, so 3.0 gives the int
    /// 3 while 3.5 returns false.
    /// </summary>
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
        // The checked casts turn a value out of range into a plain "does not fit": 300 for a byte
        // overflows and returns false. The ulong case wraps on purpose, because Lua integers are
        // signed: -1 becomes 18446744073709551615.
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
        // Pushing elements below would shift a relative index: -1 would then mean the element
        // instead of the table.
        idx = lua_absindex(L, idx);
        // Nested tables recurse through TryGetAs with their parents' values still on the stack, so
        // each level reserves its own slots.
        lua_checkstack(L, 4);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            // Takes the raw length and maps Lua items 1..n to array slots 0..n-1. One element that
            // does not fit fails the whole array; a nil inside it becomes null in a string[] but
            // fails an int[].
            int n = (int)lua_rawlen(L, idx);
            var arr = Array.CreateInstance(et, n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                bool ok = TryGetAs(L, -1, et, out object? e);
                // Popped before the result is tested, so that success and failure leave the same
                // stack.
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
            // A nil key starts the traversal. lua_next replaces the key with the next key and
            // value, so each round pops the value only and leaves the key for the following call.
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                object? k = null, v = null;
                // A null key is refused because Dictionary does not allow one. Keys that become
                // equal after conversion overwrite each other: with char keys, "A" and 65 both
                // give 'A'.
                bool ok = TryGetAs(L, -2, args[0], out k) && k != null && TryGetAs(L, -1, args[1], out v);
                if (ok)
                    dict[k!] = v;
                lua_pop(L, 1);
                if (!ok)
                {
                    // Stopping early leaves the current key on the stack; lua_next removes it only
                    // at the end of the traversal.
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
            // SetValue has to work on the box, as setting a field on an unboxed copy would be
            // lost. A field that is absent or does not fit keeps its default: {x = 1} leaves y at
            // 0.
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
}

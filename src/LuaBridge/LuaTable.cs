using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A handle to a Lua table. Reads and writes go through the table's metamethods (a class table's <c>__index</c>
/// is honoured); iteration and <see cref="Length"/> are raw.
/// </summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>; default when absent or not convertible.</summary>
    public T? Get<T>(object key)
    {
        TryGet(key, out T? value);
        return value;
    }

    /// <summary>The value under <paramref name="key"/>, with the key and value types chosen by the caller.</summary>
    public TValue? Get<TKey, TValue>(TKey key) where TKey : notnull => Get<TValue>(key);

    /// <summary>The value under <paramref name="key"/> as its natural host form (see <see cref="LuaEnv"/> conversions).</summary>
    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>Reads <paramref name="key"/>; false when the value is nil or does not convert to <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(object key, out T? value)
    {
        IntPtr L = LiveState;
        int top = lua_gettop(L);
        try
        {
            lua_pushcfunction(L, &Interop.HostEntry.MessageHandler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.TableGetRef);
            Push(L);
            Env.Translator.PushAny(L, key);
            Env.PCallOrThrow(L, 2, 1, top + 1);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                value = default;
                return false;
            }
            if (Env.Translator.TryGetAs(L, -1, typeof(T), out object? o))
            {
                value = (T?)o;
                return true;
            }
            value = default;
            return false;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/> (null writes nil).</summary>
    public void Set(object key, object? value)
    {
        IntPtr L = LiveState;
        int top = lua_gettop(L);
        try
        {
            lua_pushcfunction(L, &Interop.HostEntry.MessageHandler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, Env.TableSetRef);
            Push(L);
            Env.Translator.PushAny(L, key);
            Env.Translator.PushAny(L, value);
            Env.PCallOrThrow(L, 3, 0, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The raw length of the table's sequence part.</summary>
    public int Length
    {
        get
        {
            IntPtr L = LiveState;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Calls <paramref name="action"/> for every pair whose key and value convert to the types asked for.</summary>
    public void ForEach<TKey, TValue>(Action<TKey, TValue> action)
    {
        foreach (var (k, v) in Pairs<TKey, TValue>())
            action(k, v);
    }

    /// <summary>A snapshot of the pairs whose key and value convert to the types asked for.</summary>
    public List<KeyValuePair<TKey, TValue>> Pairs<TKey, TValue>()
    {
        var list = new List<KeyValuePair<TKey, TValue>>();
        IntPtr L = LiveState;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                if (Env.Translator.TryGetAs(L, -2, typeof(TKey), out object? k) && k != null
                    && Env.Translator.TryGetAs(L, -1, typeof(TValue), out object? v))
                    list.Add(new KeyValuePair<TKey, TValue>((TKey)k, (TValue)v!));
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return list;
    }

    /// <summary>The keys that convert to <typeparamref name="T"/>.</summary>
    public List<T> Keys<T>() => Pairs<T, object?>().Select(p => p.Key).ToList();

    /// <summary>The sequence part 1..n converted to <typeparamref name="T"/>.</summary>
    public List<T?> ToList<T>()
    {
        var list = new List<T?>();
        IntPtr L = LiveState;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            long n = (long)lua_rawlen(L, -1);
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, top + 1, i);
                Env.Translator.TryGetAs(L, -1, typeof(T), out object? v);
                list.Add((T?)v);
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return list;
    }

    public override string ToString() => "LuaTable(" + Reference + ")";
}

/*
 * Calls Lua functions from the host through a protected call on the environment's main Lua stack.
 * Each call records the stack top, pushes the message handler and then the function, adds the
 * arguments in order, and reads results from where the function stood. Call works with object
 * arrays and restores the stack in a finally block. The generic forms share Begin, Invoke and
 * Result, which must run in that order with the same top value. Lua errors reach the caller as
 * exceptions built by LuaEnv.TakeError.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A handle to a Lua function. <see cref="Call(object?[])"/> takes and answers lists of values; the generic
/// <c>Action</c>/<c>Func</c> forms pass primitives and bound value types without allocating.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    /// <summary>
    /// The reference is a slot in the Lua registry, such as LuaEnv.LoadString gets from luaL_ref.
    /// </summary>
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function and answers every value it returns in its natural host form.</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public object?[] Call(params object?[]? args) => Call(args, null);

    /// <summary>
    /// Calls the function; with <paramref name="returnTypes"/> the answer has exactly that many values, each
    /// converted to its type (missing or unconvertible values answer the type's default).
    /// </summary>
    public object?[] Call(object?[]? args, Type[]? returnTypes)
    {
        IntPtr L = LiveState;
        int top = lua_gettop(L);
        try
        {
            // A lone null passed to the params overload arrives as a null array, so the function
            // is called with no arguments rather than one nil.
            int nargs = args?.Length ?? 0;
            // The handler, the function and the arguments take nargs + 2 slots, which leaves two
            // spare.
            lua_checkstack(L, nargs + 4);
            lua_pushcfunction(L, &Interop.HostEntry.MessageHandler);
            Push(L);
            for (int i = 0; i < nargs; i++)
                Env.Translator.PushAny(L, args![i]);
            // With returnTypes, Lua pads missing results with nil and drops extra ones, so the
            // result count matches the array and returnTypes[i] below stays in range.
            Env.PCallOrThrow(L, nargs, returnTypes == null ? LUA_MULTRET : returnTypes.Length, top + 1);
            // The call replaces the function and its arguments with the results, so they start at
            // top + 2, above the handler. With top 5 and two results, the stack ends at 8 and n is
            // 8 - 5 - 1 = 2.
            int n = lua_gettop(L) - top - 1;
            if (n == 0)
                return Array.Empty<object?>();
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                if (returnTypes == null)
                    results[i] = Env.Translator.ToObject(L, top + 2 + i);
                else if (Env.Translator.TryGetAs(L, top + 2 + i, returnTypes[i], out object? v))
                    results[i] = v;
                else
                    results[i] = returnTypes[i].IsValueType ? Activator.CreateInstance(returnTypes[i]) : null;
            }
            return results;
        }
        finally
        {
            // Also clears a half-built call when converting an argument throws.
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Returns the top from before the handler was pushed. Invoke finds the handler at top + 1, and
    /// resetting to top removes everything the call added.
    /// </summary>
    private int Begin(IntPtr L, int nargs)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, nargs + 4);
        lua_pushcfunction(L, &Interop.HostEntry.MessageHandler);
        Push(L);
        return top;
    }

    private void Invoke(IntPtr L, int top, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != LUA_OK)
        {
            // TakeError reads the error value from the top of the stack, so it must run before the
            // stack is reset.
            var e = Env.TakeError(L, status);
            lua_settop(L, top);
            throw e;
        }
    }

    /// <summary>
    /// Asking for one result makes Lua supply nil when the function returns nothing, so index -1 is
    /// the result and not the handler. It is read before the reset removes it.
    /// </summary>
    private TResult Result<TResult>(IntPtr L, int top)
    {
        LuaMarshal.TryGet(L, -1, out TResult value);
        lua_settop(L, top);
        return value;
    }

    /// <summary>
    /// Zero requested results makes Lua discard whatever the function returns, leaving only the
    /// handler to clear.
    /// </summary>
    public void Action()
    {
        IntPtr L = LiveState;
        int top = Begin(L, 0);
        Invoke(L, top, 0, 0);
        lua_settop(L, top);
    }

    public void Action<T1>(T1 a1)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 1);
        LuaMarshal.Push(L, a1);
        Invoke(L, top, 1, 0);
        lua_settop(L, top);
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 2);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        Invoke(L, top, 2, 0);
        lua_settop(L, top);
    }

    public void Action<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 3);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        LuaMarshal.Push(L, a3);
        Invoke(L, top, 3, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// The count given to Invoke must equal the number of pushes, because Lua finds the function by
    /// counting down from the top. One too many would make it call the message handler instead.
    /// </summary>
    public void Action<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 4);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        LuaMarshal.Push(L, a3);
        LuaMarshal.Push(L, a4);
        Invoke(L, top, 4, 0);
        lua_settop(L, top);
    }

    public TResult Func<TResult>()
    {
        IntPtr L = LiveState;
        int top = Begin(L, 0);
        Invoke(L, top, 0, 1);
        return Result<TResult>(L, top);
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 1);
        LuaMarshal.Push(L, a1);
        Invoke(L, top, 1, 1);
        return Result<TResult>(L, top);
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 2);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        Invoke(L, top, 2, 1);
        return Result<TResult>(L, top);
    }

    public TResult Func<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 3);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        LuaMarshal.Push(L, a3);
        Invoke(L, top, 3, 1);
        return Result<TResult>(L, top);
    }

    public TResult Func<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = LiveState;
        int top = Begin(L, 4);
        LuaMarshal.Push(L, a1);
        LuaMarshal.Push(L, a2);
        LuaMarshal.Push(L, a3);
        LuaMarshal.Push(L, a4);
        Invoke(L, top, 4, 1);
        return Result<TResult>(L, top);
    }

    /// <summary>A host delegate of type <typeparamref name="TDelegate"/> that calls this function (a tracked callback).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate
    {
        IntPtr L = LiveState;
        Push(L);
        try
        {
            // The function is read at index -1, and the finally block pops that one value whether
            // or not the conversion throws.
            return (TDelegate)Env.Translator.FunctionToDelegate(L, -1, typeof(TDelegate), fromHost: true);
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Shows the registry reference number, not the function's Lua name.
    /// </summary>
    public override string ToString() => "LuaFunction(" + Reference + ")";
}

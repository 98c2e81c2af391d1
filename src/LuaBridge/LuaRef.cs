using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A host reference to a Lua value, kept in the registry until disposed. A handle that is dropped without
/// <see cref="Dispose"/> is released at the environment's next <see cref="LuaEnv.Tick"/> after the collector finds it.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    internal int Reference => _ref;

    /// <summary>False once disposed, or once its environment is.</summary>
    public bool IsAlive => _ref > 0 && !Env.IsDisposed;

    /// <summary>The main state, after checking that the handle and its environment are alive.</summary>
    internal IntPtr LiveState
    {
        get
        {
            if (_ref <= 0)
                throw new ObjectDisposedException(GetType().Name, "The Lua handle has been disposed.");
            Env.ThrowIfDisposed();
            return Env.State;
        }
    }

    internal void Push(IntPtr L)
    {
        if (_ref <= 0)
            throw new ObjectDisposedException(GetType().Name, "The Lua handle has been disposed.");
        Env.ThrowIfDisposed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0)
        {
            Env.Unref(r);
            GC.SuppressFinalize(this);
        }
    }

    ~LuaRef()
    {
        // Finalizers run on another thread: hand the reference to the main thread's next Tick.
        if (_ref > 0)
            Env.EnqueueRelease(_ref);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.Env != Env)
            return false;
        if (other._ref == _ref)
            return true;
        if (!IsAlive || !other.IsAlive)
            return false;
        IntPtr L = Env.State;
        Push(L);
        other.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    public override int GetHashCode()
    {
        if (!IsAlive)
            return 0;
        IntPtr L = Env.State;
        Push(L);
        unsafe
        {
            int h = ((nint)lua_topointer(L, -1)).GetHashCode();
            lua_pop(L, 1);
            return h;
        }
    }
}

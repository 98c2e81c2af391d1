using LuaBridge;

namespace ZU;

/// <summary>
/// The process-wide Lua environment: created on first request, forgotten when the Lua manager frees
/// it, so that the next request (the next boot) gets a fresh one.
/// </summary>
public static class GlobalLuaEnv
{
    private static LuaEnv? _env;
    private static Handle? _handle;

    /// <summary>The environment, created now when there is none.</summary>
    public static LuaEnv Instance
    {
        get
        {
            if (_env == null || _env.IsDisposed)
            {
                _env = new LuaEnv();
                _handle = new Handle(_env);
                HostReady = false;
            }
            return _env;
        }
    }

    /// <summary>The environment as the narrow interface sees it, created now when there is none.</summary>
    public static ILuaEnv AsLuaEnv
    {
        get
        {
            _ = Instance;
            return _handle!;
        }
    }

    /// <summary>Whether an environment exists at the moment.</summary>
    public static bool Exists => _env is { IsDisposed: false };

    /// <summary>Set once the Lua manager has installed its modules and loader in the current environment.</summary>
    internal static bool HostReady { get; set; }

    /// <summary>Forgets <paramref name="env"/> when it is the current environment (null forgets whatever is current).</summary>
    public static void Forget(LuaEnv? env = null)
    {
        if (env == null || ReferenceEquals(env, _env))
        {
            _env = null;
            _handle = null;
            HostReady = false;
        }
    }

    private sealed class Handle(LuaEnv env) : ILuaEnv
    {
        public IntPtr LuaState => env.IsDisposed ? IntPtr.Zero : env.State;

        public void FullGc()
        {
            if (!env.IsDisposed) { env.FullGc(); }
        }
    }
}

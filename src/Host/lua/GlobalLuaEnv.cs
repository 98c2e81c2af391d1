using LuaBridge;

namespace ZU;

/// <summary>
/// The process-wide Lua environment: created on first request, forgotten when the Lua manager frees
/// it, so that the next request (the next boot) gets a fresh one.
/// </summary>
public static class GlobalLuaEnv
{
    private static LuaEnv? _env;

    /// <summary>The environment, created now when there is none.</summary>
    public static LuaEnv Instance
    {
        get
        {
            if (_env == null || _env.IsDisposed)
            {
                _env = new LuaEnv();
                HostReady = false;
            }
            return _env;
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
            HostReady = false;
        }
    }
}

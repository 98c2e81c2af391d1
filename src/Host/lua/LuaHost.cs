using System.Collections;
using LuaBridge;

namespace ZU;

/// <summary>
/// What the Lua manager needs from the rest of the host: the build kind, packaged files, blocking
/// web requests, the root's frame routines and the bridge's built-in modules. Kept in one place so the
/// manager reads as its algorithms.
/// </summary>
internal static class LuaHost
{
    /// <summary>Whether this is a development build (the build information's "dev").</summary>
    public static bool IsDevelopment() => App.Instance.IsDevelopment();

    /// <summary>A file of the packaged data platform folder as text, or null.</summary>
    public static string? ReadAsset(string name) => App.Instance.ReadAsset(name);

    /// <summary>Fetches a URL, blocking the main thread until the request ends; null on failure.</summary>
    public static byte[]? FetchBlocking(string url)
    {
        using var d = new DevScriptDownload(url);
        return d.RunToEnd();
    }

    /// <summary>Starts a frame routine on the application root's relay component; false when there is no root yet.</summary>
    public static bool StartRoutine(IEnumerator routine)
    {
        var evt = App.HasInstance ? App.Instance.appRoot?.GetComponent<ZuUIEvt>() : null;
        if (evt == null) { return false; }
        evt.StartRoutine(routine);
        return true;
    }

    /// <summary>Registers the built-in modules "rapidjson" and "pb"; a module that fails to register is logged and left out.</summary>
    public static void RegisterBuiltinModules(LuaEnv env)
    {
        Register(env, "rapidjson", LuaBridge.Modules.RapidJson.Register);
        Register(env, "pb", LuaBridge.Modules.Pb.Register);
    }

    private static void Register(LuaEnv env, string name, Action<LuaEnv> register)
    {
        try
        {
            register(env);
        }
        catch (Exception e)
        {
            // Game code that needs the module fails at its require; everything else goes on.
            Engine.Debug.LogError("[LuaManager] built-in module " + name + " not registered: " + e.Message);
        }
    }

    /// <summary>The bridge's own Lua-side extension module, run once per environment.</summary>
    public static string? ExtensionChunk => null;
}

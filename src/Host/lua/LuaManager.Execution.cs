using System.Globalization;
using Engine;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

// Running code in Lua under its three error policies, reading globals, and the global entry points.
public sealed partial class LuaManager
{
    /// <summary>Loads a script by module name through the loader and runs it; every failure is logged and answers null.</summary>
    public object?[]? SafeDoScript(string scriptName)
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError("[LuaManager] SafeDoScript _luaEnv needs to be initialized");
            return null;
        }
        var name = scriptName;
        try
        {
            var chunk = LoadScriptChunk(ref name, true);
            if (chunk == null || chunk.Length == 0)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaMgr] SafeDoScript , script chunk null : {0}", name));
                return null;
            }
            return env.DoString(chunk, name);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaManager] SafeDoScript an exception occurred : {0}\n {1}", e.Message, e.StackTrace));
            Debug.LogError(name);
            return null;
        }
    }

    /// <summary>Loads and runs a script by module name; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoScript(string scriptName)
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError("[LuaManager] SimpleDoScript luaEnv is null");
            return null;
        }
        var name = scriptName;
        try
        {
            var chunk = LoadScriptChunk(ref name, true)
                ?? throw new LuaException("script chunk of " + name + " not found");
            return env.DoString(chunk, name);
        }
        catch (Exception e)
        {
            LogBridgeError(e);
            return null;
        }
    }

    /// <summary>Runs Lua text under <paramref name="name"/>; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoString(string chunk, string name = "chunk") => SimpleDoStringCommon(chunk, name);

    /// <summary>Runs a Lua chunk (bytes) under <paramref name="name"/>; a failure is logged as a bridge error and answers null.</summary>
    public object?[]? SimpleDoString(byte[] chunk, string name = "chunk") => SimpleDoStringCommon(chunk, name);

    private object?[]? SimpleDoStringCommon<T>(T chunk, string chunkName) where T : class
    {
        var env = _luaEnv;
        if (env == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[LuaManager] SimpleDoStringCommon({0}) luaEnv is null", chunk is string ? "string" : "byte[]"));
            return null;
        }
        try
        {
            return chunk is string s ? env.DoString(s, chunkName) : env.DoString((byte[])(object)chunk, chunkName);
        }
        catch (Exception e)
        {
            LogBridgeError(e);
            return null;
        }
    }

    private static void LogBridgeError(Exception e) =>
        Debug.LogError(BridgeErrorPrefix + e.Message + "\n" + e.StackTrace);

    /// <summary>Calls the global Lua function <paramref name="funcName"/>; Lua errors reach the caller. Null when there is no such function.</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var env = _luaEnv;
        if (env == null) { return null; }
        using var fn = env.Global.Get<LuaFunction>(funcName);
        return fn?.Call(args ?? []);
    }

    /// <summary>Runs <paramref name="module"/> with the guarded runner, then calls the global <paramref name="func"/>.</summary>
    public object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        SafeDoScript(module);
        return CallFunction(func, args);
    }

    /// <summary>
    /// Reads the function <paramref name="name"/> of the global table <paramref name="tablename"/> as a
    /// <typeparamref name="T"/>. False without the environment or the table, so the caller keeps what it had.
    /// </summary>
    public bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate
    {
        action = null;
        var env = _luaEnv;
        if (env == null) { return false; }
        using var tbl = env.Global.Get<LuaTable>(tablename);
        if (tbl == null) { return false; }
        action = tbl.Get<T>(name);
        return true;
    }

    /// <summary>The global <paramref name="valueName"/> as text; empty without an environment.</summary>
    public string? GetString(string valueName) => _luaEnv == null ? "" : _luaEnv.Global.Get<string>(valueName);

    // ---- entry points ---------------------------------------------------------------------

    /// <summary>Runs the script "Main", then the global <c>Init</c>. The boot counts as reaching the game only when both ran without error.</summary>
    public void RunScriptMain()
    {
        if (_luaEnv == null) { return; }
        // A main script that fails to load or raises leaves no game running: the boot failed, and
        // two such boots in a row on the same saved release mark it bad.
        var ran = SafeDoScript("Main") != null;
        CallFunction("Init");
        if (!ran) { return; }
        Bootstrap.mainReached = true;
        BootAttempts.Succeeded();
    }

    /// <summary>Calls the global <c>Free</c> when it exists; its errors reach the caller.</summary>
    public void RunScriptFree() => CallFunction("Free");

    /// <summary>Calls the global <c>Quit</c> when it exists; its errors reach the caller.</summary>
    public void RunScriptQuit() => CallFunction("Quit");

    /// <summary>Calls the global <c>AppOnFocus(hasFocus)</c>.</summary>
    public void OnFocus(bool hasFocus) => CallFunction("AppOnFocus", hasFocus);

    /// <summary>Calls the global <c>AppOnPause(pauseStatus)</c>.</summary>
    public void OnPause(bool pauseStatus) => CallFunction("AppOnPause", pauseStatus);
}

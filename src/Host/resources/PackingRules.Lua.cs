using LuaBridge;

namespace ZU;

public sealed partial class PackingRules
{
    /// <summary>
    /// The Lua environment whose globals hold the pack-rule tables. The content build sets its own;
    /// when unset the rules come from the registered Lua manager.
    /// </summary>
    public LuaEnv? Lua { get; set; }

    // Global table by name, then its field "GetPackPath" (the Lua manager's function lookup).
    private Func<string, string?>? FetchRule(string tableName)
    {
        if (Lua == null)
        {
            Func<string, string>? f = null;
            return RuntimeRef.LuaManager?.GetFunction(tableName, "GetPackPath", out f) == true && f != null ? path => f(path) : null;
        }
        if (Lua.IsDisposed) { return null; }
        if (!Lua.Global.TryGet<LuaTable>(tableName, out var table) || table == null) { return null; }
        if (!table.TryGet<LuaFunction>("GetPackPath", out var fn) || fn == null) { return null; }
        return path => fn.Call(path) is [string s, ..] ? s : null;
    }
}

using LuaBridge;

namespace ZU;

public sealed partial class PackingRules
{
    /// <summary>
    /// The Lua environment whose globals hold the pack-rule tables. The content build sets its own;
    /// the game's tools set the one of the running Lua manager.
    /// </summary>
    public LuaEnv? Lua { get; set; }

    // Global table by name, then its field "GetPackPath" (the Lua manager's function lookup).
    private Func<string, string?>? FetchRule(string tableName)
    {
        var env = Lua;
        if (env == null || env.IsDisposed) { return null; }
        if (!env.Global.TryGet<LuaTable>(tableName, out var table) || table == null) { return null; }
        if (!table.TryGet<LuaFunction>("GetPackPath", out var fn) || fn == null) { return null; }
        return path => fn.Call(path) is [string s, ..] ? s : null;
    }
}

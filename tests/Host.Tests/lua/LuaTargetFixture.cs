namespace Host.Tests.Lua;

/// <summary>A Lua manager with a script bundle of Lua target scripts, and a headless loop stepping frames on a manual clock.</summary>
internal sealed class LuaTargetFixture : IDisposable
{
    public LuaTargetFixture(params (string Path, string Lua)[] scripts)
    {
        Lua = new LuaManagerFixture();
        Loop = new HeadlessLoop(320, 240);
        Lua.WriteScriptBundle(Lua.PlatformDir, "game/scripts/game_aa.ab", scripts);
        Lua.Mgr.Init();
        Lua.Mgr.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        LuaTarget.Map.Clear();
    }

    public LuaManagerFixture Lua { get; }
    public HeadlessLoop Loop { get; }

    /// <summary>A target on a new object, authored before it wakes.</summary>
    public LuaTarget Make(string script, Action<LuaTarget>? author = null, string name = "obj", bool active = true)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var lt = go.AddComponent<LuaTarget>();
        lt.luaFilename = script;
        author?.Invoke(lt);
        if (active) { go.SetActive(true); }
        return lt;
    }

    public object?[] Run(string chunk) => Lua.Mgr.SimpleDoString(chunk) ?? throw new InvalidOperationException("chunk failed: " + chunk);

    public object? Eval(string expr) => Run("return " + expr)[0];

    public void Dispose()
    {
        foreach (var t in LuaTarget.Map.ToArray()) { t.QuickDestroy(); }
        LuaTarget.Map.Clear();
        Loop.Dispose();
        Lua.Dispose();
    }
}

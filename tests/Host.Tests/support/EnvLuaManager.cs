/*
 * Adapts a Lua environment supplied by the caller to the manager interface, so code that wants a
 * manager can run against a bare LuaEnv. Both string entry points go through Guard, while the
 * tick, memory and collection calls forward straight to the environment. Members that would need
 * script files or target actions throw NotSupportedException, so reaching one stops the test with
 * an exception. The environment is not disposed here; its lifetime stays with whoever made it.
 */
using LuaBridge;

namespace Host.Tests.Support;

/// <summary>Runs chunks in a real Lua environment with the Lua manager's guarded policy (errors answer null).</summary>
public sealed class EnvLuaManager(LuaEnv env) : ILuaManager
{
    public object?[]? SimpleDoString(string chunk, string name = "chunk") => Guard(() => env.DoString(chunk, name));
    public object?[]? SimpleDoString(byte[] chunk, string name = "chunk") => Guard(() => env.DoString(chunk, name));
    public object?[]? SimpleDoScript(string scriptName) => throw new NotSupportedException();
    public void RunScriptMain() => throw new NotSupportedException();
    public byte[]? LoadScript(string path, bool updatePath) => throw new NotSupportedException();
    public void RunScriptFree() => throw new NotSupportedException();
    public void RunScriptQuit() => throw new NotSupportedException();
    public void Tick() => env.Tick();
    public bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate => throw new NotSupportedException();
    /// <summary>
    /// Answers null instead of throwing, so a caller may ask and must accept that there is no
    /// action.
    /// </summary>
    public Action<object?, string?>? GetClickAction() => null;
    public Action<object?, string?>? TextStyleAction() => null;
    public void AddLuaTargetAction(Action action) => throw new NotSupportedException();
    public void RemoveLuaTargetAction(Action action) => throw new NotSupportedException();
    public int GetMemory() => env.MemoryKilobytes;
    public void FullGc() => env.FullGc();
    public string GetEditorScriptPath(string path) => path;

    /// <summary>
    /// Only a LuaException turns into null; other exceptions still reach the caller. A chunk that
    /// succeeds gives the environment's own result array.
    /// </summary>
    private static object?[]? Guard(Func<object?[]> run)
    {
        try { return run(); } catch (LuaException) { return null; }
    }
}

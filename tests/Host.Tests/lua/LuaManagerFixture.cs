namespace Host.Tests.Lua;

/// <summary>
/// A content sandbox (save and packaged folders, the cipher key, a reset host) with build
/// information, a console capture and a fresh Lua manager.
/// </summary>
internal sealed class LuaManagerFixture : IDisposable
{
    public LuaManagerFixture(bool development = false)
    {
        Content = new ContentSandbox();
        File.WriteAllText(Path.Combine(PlatformDir, "buildInfo.json"), development ? "{\"dev\": true}" : "{\"dev\": false}");
        Console = new ConsoleCapture();
    }

    public ContentSandbox Content { get; }
    public string SaveDir => Content.SaveDir;
    public string PackagedDir => Content.PackagedDir;
    public string PlatformDir => Content.PlatformDir;
    public ConsoleCapture Console { get; }
    public LuaManager Mgr => LuaManager.Instance;

    /// <summary>See <see cref="ContentSandbox.WriteScriptBundle"/>.</summary>
    public string WriteScriptBundle(string root, string listedPath, params (string Path, string Lua)[] scripts) =>
        Content.WriteScriptBundle(root, listedPath, scripts);

    public object? Global(string name) => Mgr.luaEnv!.Global[name];

    public void Dispose()
    {
        Console.Dispose();
        Content.Dispose();
    }
}

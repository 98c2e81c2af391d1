using LuaBridge;

namespace Host.Tests.Sdk;

/// <summary>
/// A running headless loop, a save folder, real Lua, the scripted Android side (or none) and an SDK
/// manager initialised under an application root, the way the application does it.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private bool _freed;

    /// <param name="standIn">The proxy new SDK managers get instead of the platform's.</param>
    public SdkFixture(ScriptedJava? java, bool init = true, ISdkProxy? standIn = null)
    {
        HostState.Reset();
        if (standIn != null)
        {
            SdkManager.ProxyFactory = () => standIn;
        }
        Application.persistentDataPath = _dir.File("save");
        Directory.CreateDirectory(SaveDir);
        Java = java;
        AndroidJava.Bridge = java;
        Loop = HeadlessLoop.Running();
        Console = new ConsoleCapture();
        Root = new SceneObject("AppRoot");
        Lua.DoString("""
            SDK = CS.ZU.SdkManager.Instance
            got = {}
            onMain = true
            function cb(r)
              got[#got + 1] = r
              onMain = onMain and CS.Engine.MainThread.IsMainThread
            end
            """);
        if (init)
        {
            Mgr.Init(Root);
        }
    }

    public ScriptedJava? Java { get; }
    public HeadlessLoop Loop { get; }
    public ConsoleCapture Console { get; }
    public LuaEnv Lua { get; } = new();
    public SceneObject Root { get; }
    public string SaveDir => Application.persistentDataPath;
    public SdkManager Mgr => SdkManager.Instance;

    /// <summary>The results that reached the Lua function <c>cb</c>, in order.</summary>
    public string[] Got()
    {
        using var t = Lua.Global.Get<LuaTable>("got")!;
        var n = (long)Lua.DoString("return #got")[0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)t[i]!).ToArray();
    }

    public bool CallbacksRanOnMainThread => (bool)Lua.Global["onMain"]!;

    public void Step(int frames = 1) => Loop.Step(frames);

    /// <summary>Free the manager as the application does at unload.</summary>
    public void Free()
    {
        _freed = true;
        Mgr.Free();
    }

    public void Dispose()
    {
        try
        {
            if (!_freed && SdkManager.HasInstance)
            {
                SdkManager.Instance.Free();
            }
            Lua.Dispose();
        }
        finally
        {
            HostState.Reset();
            Loop.Dispose();
            Console.Dispose();
            _dir.Dispose();
        }
    }
}

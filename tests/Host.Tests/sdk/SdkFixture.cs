using Engine;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Sdk;

/// <summary>
/// A running headless loop, a save folder, real Lua, the scripted Android side (or none) and an SDK
/// manager initialised under an application root, the way the application does it.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _oldSave = Application.persistentDataPath;
    private bool _freed;

    public SdkFixture(ScriptedJava? java, bool init = true)
    {
        Application.persistentDataPath = _dir.File("save");
        Directory.CreateDirectory(SaveDir);
        Java = java;
        AndroidJava.Bridge = java;
        SdkManager.Release();
        Loop = new FrameLoop();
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
    public FrameLoop Loop { get; }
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
            SdkManager.Release();
            Lua.Dispose();
        }
        finally
        {
            AndroidJava.Bridge = null;
            Utilities.InitDeviceID(null);
            Utilities.InitSystemLanguage(null);
            Utilities.InitExitFunc(null);
            Loop.Dispose();
            Console.Dispose();
            Application.persistentDataPath = _oldSave;
            _dir.Dispose();
        }
    }
}

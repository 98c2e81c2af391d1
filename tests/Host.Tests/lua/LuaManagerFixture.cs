using System.Text;
using Engine;
using Engine.Bundles;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Lua;

/// <summary>
/// A save folder and a packaged data folder in a temporary directory, the cipher key, and a fresh
/// Lua manager; builds enciphered script bundles the way the content build lays them out.
/// </summary>
internal sealed class LuaManagerFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _oldSave = Application.persistentDataPath;
    private readonly string _oldPackaged = Application.streamingAssetsPath;

    public LuaManagerFixture(bool development = false)
    {
        SaveDir = _dir.File("save");
        PackagedDir = _dir.File("packaged");
        Directory.CreateDirectory(SaveDir);
        Directory.CreateDirectory(PlatformDir);
        Application.persistentDataPath = SaveDir;
        Application.streamingAssetsPath = PackagedDir;
        File.WriteAllText(Path.Combine(PlatformDir, "buildInfo.json"), development ? "{\"dev\": true}" : "{\"dev\": false}");
        if (App.HasInstance) { App.Instance.Release(); }
        Encryption.Configure(Key);
        if (LuaManager.HasInstance) { LuaManager.Instance.Release(); }
        GlobalLuaEnv.Forget();
        // Other suites may leave references to their own application and manager behind.
        RuntimeRef.SetLuaManager(null);
        RuntimeRef.SetApp(null);
        Console = new ConsoleCapture();
    }

    public static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    public string SaveDir { get; }
    public string PackagedDir { get; }
    public string PlatformDir => Path.Combine(PackagedDir, ResourceConfig.TargetName);
    public ConsoleCapture Console { get; }
    public LuaManager Mgr => LuaManager.Instance;

    /// <summary>Writes a script bundle file holding enciphered chunks; <paramref name="scripts"/> maps script paths inside the bundle (game/Main.lua) to Lua text.</summary>
    public string WriteScriptBundle(string root, string listedPath, params (string Path, string Lua)[] scripts)
    {
        var b = new BundleBuilder(ResourceInfo.GetNameWithoutHash(listedPath));
        foreach (var (p, lua) in scripts)
        {
            b.AddBytes(ScriptPaths.AssetName(p), Encipher(lua));
        }
        var file = Path.Combine(root, listedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, b.Build());
        return file;
    }

    public static byte[] Encipher(string lua) => Encryption.Encrypt(Encoding.UTF8.GetBytes(lua), false);

    /// <summary>A version list text naming the given bundle files.</summary>
    public static string VersionList(params string[] entries) =>
        "1.0.0\n" + string.Concat(entries.Select(e => e + "|0|100\n"));

    public object? Global(string name) => Mgr.luaEnv!.Global[name];

    public void Dispose()
    {
        try
        {
            if (LuaManager.HasInstance)
            {
                LuaManager.Instance.Free();
                if (LuaManager.HasInstance) { LuaManager.Instance.Release(); }
            }
        }
        finally
        {
            GlobalLuaEnv.Forget();
            AssetBundle.UnloadAllAssetBundles(true);
            Console.Dispose();
            Application.persistentDataPath = _oldSave;
            Application.streamingAssetsPath = _oldPackaged;
            if (App.HasInstance) { App.Instance.Release(); }
            Encryption.ClearKey();
            _dir.Dispose();
        }
    }
}

using System.Text;
using Engine;
using Engine.Bundles;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Resources;

/// <summary>
/// A save folder and packaged data in a temporary directory, a headless frame loop, and a fresh
/// resource manager. Releases are written with the engine's bundle builder the way the content
/// build lays them out: hashed names, a manifest bundle listed last, a version list.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _oldSave = Application.persistentDataPath;
    private readonly string _oldPackaged = Application.streamingAssetsPath;
    private readonly IZutConfig? _oldConfig;

    public ResourceFixture()
    {
        SaveDir = _dir.File("save");
        PackagedDir = _dir.File("packaged");
        Directory.CreateDirectory(SaveDir);
        Directory.CreateDirectory(PlatformDir);
        Application.persistentDataPath = SaveDir;
        Application.streamingAssetsPath = PackagedDir;
        Console = new ConsoleCapture();
        Loop = new FrameLoop();
        ResourceManager.Release();
        // Another test may have left a configuration store registered; loads would consult it.
        _oldConfig = RuntimeRef.ZutConfig;
        RuntimeRef.SetZutConfig(null);
        ZutConfig.Instance.OpenDebugInfo = true;
        Base.LogMgr.UseSettingForRun("ResourceMgr");
    }

    public string SaveDir { get; }
    public string PackagedDir { get; }
    public string PlatformDir => Path.Combine(PackagedDir, ResourceConfig.TargetName);
    public ConsoleCapture Console { get; }
    public FrameLoop Loop { get; }
    public ResourceManager Mgr => ResourceManager.Instance;

    /// <summary>Listed path (with hash) of each bundle name.</summary>
    public Dictionary<string, string> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>Builds bundles (name, direct dependencies, contents) into <paramref name="root"/>, with the manifest and version list.</summary>
    public void WriteRelease(string root, params (string Name, string[] Deps, Action<BundleBuilder> Fill)[] bundles)
    {
        var manifest = new ManifestData();
        var lines = new StringBuilder("1.0.0\n");
        foreach (var (name, deps, fill) in bundles)
        {
            var b = new BundleBuilder(name);
            fill(b);
            var bytes = b.Build();
            var hash = Hash128.Compute(bytes);
            var path = name[..^3] + "_" + hash.ToString()[..8] + ".ab";
            Paths[name] = path;
            Write(root, path, bytes);
            manifest.Bundles.Add(new ManifestEntry(name, hash, deps));
            lines.Append(path).Append("|x|").Append(bytes.Length).Append('\n');
        }
        var m = new BundleBuilder("windows").AddManifest(manifest).Build();
        var mpath = "windows_" + Hash128.Compute(m).ToString()[..8] + ".ab";
        Write(root, mpath, m);
        lines.Append(mpath).Append("|x|").Append(m.Length).Append('\n');
        Write(root, "version.txt", Encoding.UTF8.GetBytes(lines.ToString()));
    }

    public static void Write(string root, string rel, byte[] bytes)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (bundle reads finish on worker threads).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Loop.Step();
            Thread.Yield();
        }
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        ResourceManager.Instance.Free();
        ResourceManager.Release();
        AssetBundle.UnloadAllAssetBundles(true);
        Base.LogMgr.UseSettingForRun(null);
        RuntimeRef.SetZutConfig(_oldConfig);
        Loop.Dispose();
        Console.Dispose();
        Application.persistentDataPath = _oldSave;
        Application.streamingAssetsPath = _oldPackaged;
        _dir.Dispose();
    }
}

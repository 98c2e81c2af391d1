using System.Text;

namespace Host.Tests.Locale;

/// <summary>
/// A reset host on a running headless loop whose resource manager serves assets from a table: text
/// files, sprites, textures and templates by asset path; asynchronous loads wait in a queue until the
/// test completes them. The language configuration lists zh (1), zh_tw (2) and en (3).
/// </summary>
public sealed class LocaleFixture : IDisposable
{
    public const string Config = """{"l":[{"k":1,"v":"zh"},{"k":2,"v":"zh_tw"},{"k":3,"v":"en"}]}""";

    public readonly TableResources Res = new();
    public readonly HeadlessLoop Loop;

    public LocaleFixture()
    {
        HostState.Reset();
        Loop = HeadlessLoop.Running();
        RuntimeRef.SetResourceManager(Res);
        Res.Text(LocalePath.LanguageConfigPath, Config);
    }

    public ZU.Locale Locale => ZU.Locale.Instance;

    /// <summary>The three tables of <paramref name="code"/>; a null table is left out.</summary>
    public void Language(string code, string? main, string? cfg, string? define = null)
    {
        if (main != null) { Res.Text(LocalePath.GetLocaleLuaPath(code), main); }
        if (cfg != null) { Res.Text(LocalePath.GetCfgLocaleLuaPath(code), cfg); }
        if (define != null) { Res.Text(LocalePath.GetDefineTextCfgLuaPath(code), define); }
    }

    public void Dispose()
    {
        Loop.Dispose();
        HostState.Reset();
    }
}

/// <summary>A resource manager over an in-memory table of assets.</summary>
public sealed class TableResources : IResourceManager
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.OrdinalIgnoreCase);

    public readonly Queue<(string Path, Action<object?> Done)> Pending = new();

    public void Text(string path, string text) => _assets[path] = new TextAsset(Path.GetFileName(path), Encoding.UTF8.GetBytes(text));

    public void Put(string path, object asset) => _assets[path] = asset;

    public T? Load<T>(string asset) where T : class => _assets.TryGetValue(asset, out var a) ? a as T : null;

    public void LoadAsync(string asset, Action<object?> onFinish) => Pending.Enqueue((asset, onFinish));

    /// <summary>Complete the oldest pending load with whatever the table holds for its path.</summary>
    public void CompleteNext()
    {
        var (path, done) = Pending.Dequeue();
        done(_assets.GetValueOrDefault(path));
    }

    public void LoadManifest() { }

    public void Init(SceneObject parent) { }

    public void Free() { }
}

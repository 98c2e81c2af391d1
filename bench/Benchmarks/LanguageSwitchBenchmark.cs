using System.Text;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A language switch with 1,000 live labels (the three tables reloaded, every label retranslated and
/// formatted) against rebuilding the same 1,000 labels' text without a switch. Goal: at most 2x.
/// </summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmark
{
    private const int Count = 1_000;
    private const int Texts = 50;
    private HeadlessLoop _loop = null!;
    private TextLocale[] _labels = null!;
    private int _next = 2;

    // Serves the language files from memory, so the figure is the switch and not the disk.
    private sealed class MemoryResources : IResourceManager
    {
        public readonly Dictionary<string, TextAsset> Files = new(StringComparer.OrdinalIgnoreCase);

        public T? Load<T>(string asset) where T : class => Files.GetValueOrDefault(asset) as T;

        public void LoadAsync(string asset, Action<object?> onFinish) => onFinish(Files.GetValueOrDefault(asset));

        public void LoadManifest() { }

        public void Init(SceneObject parent) { }

        public void Free() { }
    }

    private static string Source(int i) => "第" + i + "个按钮{0}";

    private static string Table(Func<int, string> translate)
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < Texts; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append('"').Append(Source(i)).Append("\":\"").Append(translate(i)).Append('"');
        }
        return sb.Append('}').ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        HostGlobals.Reset();
        _loop = HeadlessLoop.Running(1280, 720);
        var res = new MemoryResources();
        void Put(string path, string text) => res.Files[path] = new TextAsset(path, Encoding.UTF8.GetBytes(text));
        Put(LocalePath.LanguageConfigPath, """{"l":[{"k":1,"v":"zh"},{"k":2,"v":"zh_tw"},{"k":3,"v":"en"}]}""");
        foreach (var (code, form) in new[] { ("zh_tw", "第{1}個按鈕{{0}}"), ("en", "Button {1} {{0}}") })
        {
            Put(LocalePath.GetLocaleLuaPath(code), """{"k":"v"}""");
            Put(LocalePath.GetCfgLocaleLuaPath(code), Table(i => string.Format(form, 0, i)));
            Put(LocalePath.GetDefineTextCfgLuaPath(code), """{"确定":"OK"}""");
        }
        RuntimeRef.SetResourceManager(res);
        _labels = new TextLocale[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("Label" + i, typeof(RectTransform));
            o.AddComponent<Text>();
            var label = o.AddComponent<TextLocale>();
            label.SetText(Source(i % Texts), [i]);
            _labels[i] = label;
        }
        Locale.Instance.SetLanguage(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        HostGlobals.Reset();
    }

    /// <summary>Every label's text built again in the current language, no switch.</summary>
    [Benchmark(Baseline = true)]
    public void RebuildLabels()
    {
        foreach (var label in _labels)
        {
            label.SetText(label.mContent!, label.mParam);
        }
    }

    /// <summary>A switch between traditional Chinese and English: tables reloaded, every label rewritten.</summary>
    [Benchmark]
    public void SwitchLanguage()
    {
        Locale.Instance.SetLanguage(_next);
        _next = _next == 2 ? 3 : 2;
    }
}

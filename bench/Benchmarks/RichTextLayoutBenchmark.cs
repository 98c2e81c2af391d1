using System.Runtime.InteropServices;
using System.Text;
using Engine.Backend;
using Raylib_cs;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Benchmarks;

/// <summary>
/// Layout of a 200-character paragraph of mixed Chinese and Latin text with markup (colours, bold, a link,
/// a size change) wrapped to 600 units: parsed and laid out the first time, and again unchanged (what an
/// unchanged label costs per frame), against raylib measuring the same visible text with the same face
/// loaded for those characters (baseline). raylib needs a window: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[MaxColumn]
public unsafe class RichTextLayoutBenchmark
{
    private const string Markup =
        "<color=#FF8A65><b>小明</b></color>：今天的活动码是 <link=\"copy__@@__KEL-2024\"><color=#00E6FF>[复制]</color></link>，"
        + "The spring festival event starts tonight at 20:00, join your guild and win <b>double rewards</b>! "
        + "<size=120%>世界频道</size>里大家都在讨论新的副本和装备，记得准时上线参加活动，祝你好运。"
        + "See you in the arena, captain; bring potions and 3 friends.";

    private readonly RichTextLayout _layout = new();
    private RichTextDocument _document = RichTextDocument.Empty;
    private RichTextSettings _settings;
    private RlFont _raylibFont;
    private byte[] _utf8 = [];
    private GCHandle _pin;

    [GlobalSetup]
    public void Setup()
    {
        var path = SystemFontLocator.FindChineseFont() ?? throw new InvalidOperationException("no CJK font (scripts/setup.sh installs one)");
        var font = EngineFont.CreateFromFile(path)!;
        _document = RichTextMarkup.Parse(Markup);
        var visible = _document.Text;
        if (visible.Length < 190 || visible.Length > 210)
        {
            throw new InvalidOperationException($"the paragraph is {visible.Length} characters, not about 200");
        }
        _settings = new RichTextSettings
        {
            Font = font,
            FontSize = 24,
            LineSpacing = 1,
            Box = new Rect(0, 0, 600, 400),
            Alignment = RichTextAlignment.TopLeft,
            WordWrap = true,
            Color = new Color32(255, 255, 255, 255),
        };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "bench");
        var codepoints = visible.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var face = BackendFonts.FaceData(font).ToArray();
        _raylibFont = Raylib.LoadFontFromMemory(".ttf", face, 24, codepoints, codepoints.Length);
        _utf8 = Encoding.UTF8.GetBytes(visible + "\0");
        _pin = GCHandle.Alloc(_utf8, GCHandleType.Pinned);
        Console.WriteLine($"// paragraph: {visible.Length} visible characters, {Markup.Length} with markup; raylib glyphs: {_raylibFont.GlyphCount}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pin.Free();
        Raylib.UnloadFont(_raylibFont);
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public float RaylibMeasure() => Raylib.MeasureTextEx(_raylibFont, (sbyte*)_pin.AddrOfPinnedObject(), 24, 0).X;

    [Benchmark]
    public int FirstLayout()
    {
        // A new text: parsed into runs and laid out from scratch.
        _layout.Layout(RichTextMarkup.Parse(Markup), _settings);
        return _layout.Glyphs.Count;
    }

    [Benchmark]
    public bool CachedLayout() => _layout.Layout(_document, _settings);
}

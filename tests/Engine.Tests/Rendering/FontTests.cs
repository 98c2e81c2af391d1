/*
 * Checks how font files are found, loaded and chosen as the default, using fonts installed on the
 * machine and bad files written to a temporary folder. Tests of the default set the static lookup
 * and path on Font, call ResetDefault so an earlier choice is dropped, and then read GetDefault.
 * Because that state is static, the fixture registers both settings before each test and clears
 * the default again afterwards. Load failures are judged by the messages the console capture
 * collected.
 */
namespace Engine.Tests.Rendering;

public sealed class FontTests : IDisposable
{
    private readonly TempDir _dir = new("kel-fonts-");
    private readonly ConsoleCapture _console = new();
    private readonly Overrides _engine = new Overrides()
        .Keep(() => Font.SystemFontLookup, v => Font.SystemFontLookup = v)
        .Keep(() => Font.DefaultFontPath, v => Font.DefaultFontPath = v);

    public void Dispose()
    {
        _console.Dispose();
        _engine.Dispose();
        // The default font is static as well. Clearing it after the settings are handed back keeps
        // a font chosen under this test's lookup from reaching the next test.
        Font.ResetDefault();
        _dir.Dispose();
    }

    [Fact]
    public void A_prefetched_lookup_answers_what_a_direct_one_does_and_is_taken_once()
    {
        var direct = SystemFontLocator.FindChineseFont();
        Assert.NotNull(direct);
        SystemFontLocator.PrefetchChineseFont();
        // Prefetching twice before the answer is taken must not change that answer.
        SystemFontLocator.PrefetchChineseFont();
        Assert.Equal(direct, SystemFontLocator.ChineseFont());
        // Taken: the next call asks fontconfig again, and so does the default font.
        Assert.Equal(direct, SystemFontLocator.ChineseFont());
        Font.SystemFontLookup = SystemFontLocator.ChineseFont;
        // With no configured path, the lookup set above is what supplies the default font.
        Font.DefaultFontPath = null;
        Font.ResetDefault();
        SystemFontLocator.PrefetchChineseFont();
        Assert.Equal(direct, Font.GetDefault().path);
    }

    [Fact]
    public void The_system_chinese_font_is_found_and_its_collection_face_is_extracted()
    {
        var path = SystemFontLocator.FindChineseFont();
        Assert.True(path != null, "no CJK font found through fontconfig (scripts/setup.sh installs fonts-wqy-microhei)");
        var font = Font.CreateFromFile(path!)!;
        Assert.NotNull(font);
        Assert.True(font.HasCharacter('中'));
        Assert.True(font.HasCharacter('A'));
        Assert.False(font.isFallback);
        // A full-width character must advance further than a narrow letter at the same size, so
        // one fixed advance for all glyphs would fail here.
        Assert.True(font.GetAdvance('中', 32) > font.GetAdvance('i', 32));
        // Rasterisers read one face at offset 0: a collection must have been turned into a plain font file.
        var data = font.Face!.StandaloneData;
        // A plain TrueType file opens with version 1.0, stored as these four bytes, whereas a
        // collection opens with the tag ttcf.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, data.Take(4).ToArray());
        Assert.True(TrueTypeFace.Parse(data).HasGlyph('文'));
    }

    [Fact]
    public void A_latin_only_font_is_not_taken_for_chinese()
    {
        var latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(latin), "DejaVu Sans is expected on Debian test machines");
        // The file itself loads, as the next line shows, so it is refused for its missing
        // characters and not for being unreadable.
        Assert.False(SystemFontLocator.IsUsable(latin));
        Assert.False(Font.CreateFromFile(latin)!.HasCharacter('中'));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_bad_font_file_gives_a_console_error_naming_it_and_no_font(string kind)
    {
        var path = Path.Combine(_dir.Path, kind + ".ttf");
        if (kind == "garbage")
        {
            // The cast wraps at 256, so the bytes run 0, 7, 14 up to 252 and then 3: a repeatable
            // pattern with no font header.
            File.WriteAllBytes(path, Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray());
        }
        else if (kind == "truncated")
        {
            // The first 300 bytes keep a genuine header but lose the data behind it. The "missing"
            // case writes no file at all.
            File.WriteAllBytes(path, File.ReadAllBytes(SystemFontLocator.FindChineseFont()!).Take(300).ToArray());
        }
        Assert.Null(Font.CreateFromFile(path));
        var error = Assert.Single(_console.Entries, e => e.Type == LogType.Error);
        Assert.Contains(path, error.Text);
    }

    [Fact]
    public void Without_any_chinese_font_the_default_falls_back_visibly_and_warns_once()
    {
        Font.ResetDefault();
        Font.SystemFontLookup = () => null;
        Font.DefaultFontPath = Path.Combine(_dir.Path, "configured-but-missing.ttf");
        var first = Font.GetDefault();
        Font.GetDefault();
        Assert.True(first.isFallback);
        // The missing configured file is an error; the fallback itself is one warning.
        Assert.Single(_console.Entries, e => e.Type == LogType.Error);
        var warning = Assert.Single(_console.Entries, e => e.Type == LogType.Warning);
        Assert.Contains("Chinese", warning.Text);
    }

    [Fact]
    public void A_configured_font_path_wins_over_the_system_lookup()
    {
        Font.ResetDefault();
        // Throwing makes any use of the lookup show up, where returning null could pass unnoticed.
        Font.SystemFontLookup = () => throw new InvalidOperationException("must not be asked");
        Font.DefaultFontPath = SystemFontLocator.FindChineseFont();
        Assert.Equal(Font.DefaultFontPath, Font.GetDefault().path);
    }

    [Fact]
    public void Requested_characters_move_the_revision_only_when_new()
    {
        var font = Font.CreateFallback();
        font.RequestCharactersInTexture("ab");
        var r = font.CharacterRevision;
        // Order, repeats and the space, which was not requested before, all leave the revision
        // alone.
        font.RequestCharactersInTexture("ba a");
        Assert.Equal(r, font.CharacterRevision);
        // Two new characters in one request move the revision by one, and the emoji's surrogate
        // pair is stored as a single code point.
        font.RequestCharactersInTexture("中😀");
        Assert.Equal(r + 1, font.CharacterRevision);
        Assert.Contains(0x1F600, font.RequestedCodepoints);
    }
}

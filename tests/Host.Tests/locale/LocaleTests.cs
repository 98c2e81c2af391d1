/*
 * Checks the Locale singleton directly: text lookup across its tables, loading on SetLanguage,
 * listener calls, path and index helpers, and the built-in texts of LanguageInfo. Some tests write
 * Locale's tables or language fields themselves to isolate one rule; others put JSON into the
 * fixture's resources and let SetLanguage load it. Warnings are read through ConsoleCapture, which
 * has to be open before the call under test. Locale is shared state, so the fixture resets the
 * host before and after each test.
 */
namespace Host.Tests.Locale;

/// <summary>Lookup order, language switches, image paths, language indices and the built-in texts.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LocaleTests : IDisposable
{
    private readonly LocaleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row gives a reason, the content and the expected text. A leading U+0018 turns
    /// translation off and is stripped, and content that no table knows comes back unchanged.
    /// </summary>
    public static TheoryData<string, string?, string?> GetTextCases() => new()
    {
        { "marker keeps a translated text untranslated", "\u0018苹果", "苹果" },
        { "marker alone", "\u0018", "" },
        { "cfg table over the hash key", "苹果", "cfg-apple" },
        { "defined texts", "香蕉", "define-banana" },
        { "main table by hash key", "樱桃", "hash-cherry" },
        { "cfg table by hash key", "葡萄", "cfg-hash-grape" },
        { "texts from Lua last", "西瓜", "cdn-melon" },
        { "unknown", "未知", "未知" },
        { "empty", "", "" },
        { "null", null, null },
    };

    [Theory]
    [MemberData(nameof(GetTextCases))]
    public void GetText_takes_the_first_hit_in_the_lookup_order(string why, string? content, string? expected)
    {
        var l = _f.Locale;
        // Keys are put in several tables so that the loser of each contest is visible: cfg beats
        // defined and main, defined beats main, and main and hashed cfg each beat the Lua texts.
        // Main against hashed cfg is not compared.
        l.langCfgDict["苹果"] = "cfg-apple";
        l.langDict[HashKey.GetKey("苹果")] = "hash-apple";
        l.langDefineDict["苹果"] = "define-apple";
        l.langDefineDict["香蕉"] = "define-banana";
        l.langDict[HashKey.GetKey("香蕉")] = "hash-banana";
        l.langDict[HashKey.GetKey("樱桃")] = "hash-cherry";
        l.langCdnDict["樱桃"] = "cdn-cherry";
        l.langCfgDict[HashKey.GetKey("葡萄")] = "cfg-hash-grape";
        l.langCdnDict["葡萄"] = "cdn-grape";
        l.langCdnDict["西瓜"] = "cdn-melon";

        // Assert.True is used so that a failure reports the row's reason.
        Assert.True(expected == l.GetText(content!), why);
    }

    /// <summary>
    /// Index and code are stored even when loading fails: index 9 is kept with no code, and index 1
    /// ends as "zh". Missing defined texts cost a warning but do not stop the switch.
    /// </summary>
    public static TheoryData<string, int, bool, string?, string> SetLanguageCases() => new()
    {
        // why, index, notified, warning expected, language code afterwards
        { "all three tables", 3, true, null, "en" },
        { "unknown index", 9, false, "多语言：没有找到类型为9的语言", "" },
        { "missing defined texts", 2, true, "没有找到翻译库：zh_tw", "zh_tw" },
        { "main table missing", 1, false, "[Locale] 多语言：语言类型1（zh）的翻译库是空的", "zh" },
    };

    [Theory]
    [MemberData(nameof(SetLanguageCases))]
    public void SetLanguage_notifies_only_when_the_main_and_cfg_tables_loaded(string why, int index, bool notified, string? warning, string code)
    {
        _f.Language("en", """{"k1":"main"}""", """{"取消":"Cancel"}""", """{"确定":"Confirm"}""");
        _f.Language("zh_tw", """{"k1":"main"}""", """{"取消":"取消"}""");
        _f.Language("zh", null, """{"取消":"取消"}""");
        var l = _f.Locale;
        // Stands for texts that Lua loaded earlier. A successful switch empties this table, a
        // failed one leaves it alone.
        l.langCdnDict["x"] = "from Lua";
        var changes = new List<(int, string)>();
        var calls = 0;
        l.OnChange += (i, c) => changes.Add((i, c));
        l.AddListener(() => calls++);
        using var console = new ConsoleCapture();

        l.SetLanguage(index);

        Assert.True(notified == (changes.Count == 1), why + ": OnChange");
        Assert.Equal(notified ? 1 : 0, calls);
        Assert.Equal(index, l.language);
        Assert.Equal(code, l.languageName ?? "");
        Assert.Equal(notified, l.langCdnDict.Count == 0);
        if (warning != null)
        {
            Assert.Contains(console.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith(warning, StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain(console.Entries, e => e.Type == LogType.Warning);
        }
        if (index == 3)
        {
            Assert.Equal("Confirm", l.GetText("确定"));
            Assert.Equal("Cancel", l.GetText("取消"));
        }
        if (!notified)
        {
            // The zh cfg table was supplied, but without a main table its entries must not stay
            // behind half loaded.
            Assert.Empty(l.langCfgDict);
        }
    }

    /// <summary>
    /// The main table is good in every row, so the cfg table alone causes the failure: text that is
    /// not JSON, a value that is not a string, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all {", "zh_tw")]
    [InlineData("""{"取消": 5}""", "取消")]
    [InlineData("""["a","b"]""", "JSON object")]
    public void A_malformed_table_warns_with_its_file_and_the_labels_keep_their_language(string cfg, string inMessage)
    {
        _f.Language("zh_tw", """{"k1":"main"}""", cfg);
        var calls = 0;
        _f.Locale.AddListener(() => calls++);
        using var console = new ConsoleCapture();

        _f.Locale.SetLanguage(2);

        Assert.Equal(0, calls);
        var warning = Assert.Single(console.With("[Locale] Exception Occurred : \n"));
        Assert.Contains(LocalePath.GetCfgLocaleLuaPath("zh_tw"), warning.Text);
        Assert.Contains(inMessage, warning.Text);
        Assert.Equal("取消", _f.Locale.GetText("取消"));
    }

    /// <summary>
    /// A path without a language gets L10n/en after Res, and an existing language folder is
    /// replaced, with or without L10n before it. The match ignores case and the result uses the
    /// standard prefix. In the last row "z" has no slash after it and is dropped whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/Res/UI/Icons/a.png", "Assets/Game/Res/L10n/en/UI/Icons/a.png")]
    [InlineData("Assets/Game/Res/L10n/zh/UI/b.png", "Assets/Game/Res/L10n/en/UI/b.png")]
    [InlineData("Assets/Game/Res/zh_cn/UI/a.png", "Assets/Game/Res/L10n/en/UI/a.png")]
    [InlineData("assets/game/res/l10n/zh_tw/c.png", "Assets/Game/Res/L10n/en/c.png")]
    [InlineData("Assets/Game/Res/L10n/", "Assets/Game/Res/L10n/en/")]
    [InlineData("Assets/Game/Res/L10n/z", "Assets/Game/Res/L10n/en/")]
    public void GetImagePath_moves_a_path_into_the_language_folder(string path, string expected)
    {
        _f.Locale.languageName = "en";
        Assert.Equal(expected, _f.Locale.GetImagePath(path));
    }

    /// <summary>
    /// The match is case-sensitive: "tw" is found inside "zh_tw" and gives 2, while "TW" gives 0
    /// and a warning. Null is handled like an unknown code and does not throw.
    /// </summary>
    [Theory]
    [InlineData("tw", 2, false)]
    [InlineData("en", 3, false)]
    [InlineData("", 1, false)]
    [InlineData("TW", 0, true)]
    [InlineData("fr", 0, true)]
    [InlineData(null, 0, true)]
    public void FindLanguageIndex_answers_the_first_code_containing_the_fragment(string? match, int expected, bool warns)
    {
        _f.Locale.InitLanguageConfig(LocaleFixture.Config);
        using var console = new ConsoleCapture();

        Assert.Equal(expected, _f.Locale.FindLanguageIndex(match!));

        Assert.Equal(warns, console.With("[Locale] Can't Find : " + match).Count == 1);
    }

    [Fact]
    public void FindLanguageIndex_does_not_load_the_configuration()
    {
        using var console = new ConsoleCapture();
        // The fixture does provide a configuration file, so 0 here means that the lookup did not
        // read it.
        Assert.Equal(0, _f.Locale.FindLanguageIndex("zh"));
        Assert.Null(_f.Locale.languageConfig);
    }

    /// <summary>
    /// Language 5, which the configuration does not list, gets English. Language 1 and unknown keys
    /// return the key itself. Spaces and punctuation are part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(2, "确定", "確定")]
    [InlineData(5, "确定", "Confirm")]
    [InlineData(3, "，资源包：", ", file size: ")]
    [InlineData(3, "，新版本：", ", new version:")]
    [InlineData(2, "正在重启", "正在重啓")]
    [InlineData(1, "确定", "确定")]
    [InlineData(2, "没有的键", "没有的键")]
    [InlineData(3, "没有的键", "没有的键")]
    public void LanguageInfo_gives_the_built_in_text_of_a_language(int language, string key, string expected)
    {
        Assert.Equal(expected, LanguageInfo.GetContent(language, key));
    }

    [Fact]
    public void LanguageInfo_holds_nineteen_rows_and_follows_the_current_language()
    {
        Assert.Equal(19, LanguageInfo.language_EN.Count);
        Assert.Equal(19, LanguageInfo.language_zh_hant.Count);
        // The overload without a language argument reads Locale.language, so setting it is enough
        // and no tables have to be loaded.
        _f.Locale.language = 2;
        Assert.Equal("網絡出錯：請點擊重試", LanguageInfo.GetContent("网络出错：请点击重试"));
    }

    /// <summary>
    /// Case is ignored, and a bare "zh" without a region gives 3 like "en", not 1.
    /// </summary>
    [Theory]
    [InlineData("zh-cn", 1)]
    [InlineData("ZH-CN", 1)]
    [InlineData("zh-TW", 2)]
    [InlineData("en", 3)]
    [InlineData("zh", 3)]
    public void initDefaultLanguage_maps_the_system_tag(string tag, int expected)
    {
        Utilities.InitSystemLanguage(tag);
        Assert.Equal(expected, ZU.Locale.initDefaultLanguage());
        Assert.Equal(expected, App.Instance.LoadLanguage());
    }

    [Fact]
    public void LoadCdnLanguage_keeps_the_good_table_when_the_new_text_is_malformed()
    {
        var l = _f.Locale;
        var calls = 0;
        l.AddListener(() => calls++);
        l.LoadCdnLanguage("""{"你好":"Hello"}""", true);
        Assert.Equal("Hello", l.GetText("你好"));
        Assert.Equal(1, calls);

        // The exception reaches the caller, and it must come before the held table is replaced and
        // before listeners are called; the two checks below prove both.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => l.LoadCdnLanguage("""{"你好":"Hi", """, true));

        Assert.Equal("Hello", l.GetText("你好"));
        Assert.Equal(1, calls);
        l.LoadCdnLanguage("", true);
        Assert.Equal("Hello", l.GetText("你好"));
        // This load keeps the old entries but still notifies, so the count goes from 1 to 2.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_listener_that_adds_and_removes_listeners_does_not_break_the_walk()
    {
        var l = _f.Locale;
        var log = new List<string>();
        Action second = () => log.Add("second");
        Action added = () => log.Add("added");
        // Changes the list during the walk. The removed listener, whose turn had not come, is
        // skipped at once, while the added one has to wait for the next walk.
        l.AddListener(() => { log.Add("first"); l.RemoveListener(second); l.AddListener(added); });
        l.AddListener(second);
        l.AddListener(() => log.Add("third"));

        l.LoadCdnLanguage("", true);
        Assert.Equal(["first", "third"], log);

        log.Clear();
        // Removing null clears the whole list, including the listener added during the first walk,
        // so the second walk logs nothing.
        l.RemoveListener(null);
        l.LoadCdnLanguage("", true);
        Assert.Empty(log);
    }

    [Fact]
    public void A_missing_or_broken_configuration_warns_and_keeps_the_one_held()
    {
        var l = _f.Locale;
        // The index "one" is not a number, so the file cannot be read as a configuration.
        // GetLanguageName tries to load it, warns and returns null.
        _f.Res.Text(LocalePath.LanguageConfigPath, """{"l":[{"k":"one","v":"zh"}]}""");
        using (var console = new ConsoleCapture())
        {
            Assert.Null(l.GetLanguageName(1));
            Assert.Contains(LocalePath.LanguageConfigPath, Assert.Single(console.With("[Locale] Exception Occurred")).Text);
        }
        l.InitLanguageConfig(LocaleFixture.Config);
        // Reads the broken file again, and the good configuration held since the previous call
        // must survive. The overload that takes text throws instead of warning, and it too leaves
        // the held one in place.
        l.InitLanguageConfig();
        Assert.Equal("zh_tw", l.GetLanguageName(2));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => l.InitLanguageConfig("{"));
        Assert.Equal(["zh", "zh_tw", "en"], l.GetLanguageCfgNames<int>().Keys);
    }

    [Fact]
    public void LoadDefineText_reads_the_list_form_and_warns_on_the_flat_form()
    {
        var l = _f.Locale;
        // Set by hand because LoadDefineText finds its file from the current language, and no
        // switch has run here.
        l.languageName = "en";
        l.language = 3;
        _f.Language("en", null, null, """{"l":[{"k":"确定","v":"OK"}]}""");
        Assert.Equal("OK", Assert.Single(l.LoadDefineText()!).v);

        // Replaces the list form under the same path. SetLanguage accepts this flat form for
        // defined texts, but LoadDefineText returns null for it.
        _f.Language("en", null, null, """{"确定":"OK"}""");
        using var console = new ConsoleCapture();
        Assert.Null(l.LoadDefineText());
        Assert.Single(console.With("[Locale] 多语言：语言类型3（en）的翻译库是空的"));
    }
}

/*
 * Exercises the game's screen and world labels through a headless loop and a locale fixture with
 * two small language tables. Most tests create a label with Authored, trigger a language switch, a
 * mirror change or a frame step, and then read back its text, alignment, size or glyphs. The
 * mirror switch, the gradient registry and the Lua manager are shared static state, so a label
 * sees whatever was set before it was created, and Dispose resets the first two.
 */
using System.Globalization;
using Engine.UI;
using Host.Tests.Locale;
using LuaBridge;

namespace Host.Tests.RichText;

/// <summary>The game's rich labels: translated source text, arguments, mirroring, sizes and gradients.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ZuRichTextTests : IDisposable
{
    private readonly LocaleFixture _f = new();

    public ZuRichTextTests()
    {
        // Keys in the last table are the source texts themselves, with markup and placeholders
        // included, so "<b>标题</b>" is looked up as one entry. The tests select this language with
        // 3 and zh_tw with 2.
        _f.Language("en", """{"k":"v"}""", """{"开始":"Start","得分{0}":"Score {0}","苹果":"apple","<b>标题</b>":"<b>Title</b>"}""");
        _f.Language("zh_tw", """{"k":"v"}""", """{"开始":"開始","得分{0}":"得分{0}","苹果":"蘋果"}""");
        _f.Locale.InitLanguageConfig();
    }

    public void Dispose()
    {
        // Static state outlives the test; a switch left here would be picked up by labels of later
        // tests.
        TextMirror.Switch = null;
        RichTextRegistry.Clear();
        _f.Dispose();
    }

    /// <summary>A label authored with <paramref name="text"/> (set before its creation step runs).</summary>
    private static T Authored<T>(string text) where T : Component
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        // An inactive object holds back the creation step, so the text and font set below are in
        // place when activation runs it.
        o.SetActive(false);
        var label = o.AddComponent<T>();
        // Matches on base types, so the game's derived labels get the same set-up.
        switch (label)
        {
            case RichTextLabel ui:
                ui.text = text;
                ui.font = Font.CreateFallback();
                // Size 10 and the 200-wide box are what the expected numbers in the measuring test
                // rest on.
                ui.fontSize = 10;
                ((RectTransform)o.Transform).sizeDelta = new Vector2(200, 40);
                break;
            case RichTextMesh mesh:
                mesh.text = text;
                mesh.font = Font.CreateFallback();
                break;
        }
        o.SetActive(true);
        return label;
    }

    [Fact]
    public void A_label_authored_with_an_at_sign_starts_empty()
    {
        Assert.Equal("", Authored<ZuRichTextUI>("@占位").text);
        Assert.Equal("", Authored<ZuRichText>("@占位").text);
    }

    [Fact]
    public void Both_labels_follow_a_switch_with_markup_and_arguments_in_the_invariant_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so the "Score 1.5" check below fails if an argument is
        // formatted with the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var ui = Authored<ZuRichTextUI>("<b>标题</b>");
            var world = Authored<ZuRichText>("开始");
            var calls = new List<string>();
            ui.manualAction = () => calls.Add("manual " + ui.text);
            _f.Locale.SetLanguage(3);
            Assert.Equal("<b>Title</b>", ui.text);
            Assert.Equal("Title", ui.document.Text);
            Assert.Equal("Start", world.text);
            // The callback ran once and still saw the source text, so it comes before the label
            // takes its new translation.
            Assert.Equal(["manual <b>标题</b>"], calls);
            ui.SetText("得分{0}", [5]);
            Assert.Equal("Score 5", ui.text);
            ui.SetText("得分{0}", [1.5]);
            Assert.Equal("Score 1.5", ui.text);
            // The true flag asks for the argument itself to be translated, hence "apple".
            world.SetText("得分{0}", [new LocaleTextParam("苹果", true)]);
            Assert.Equal("Score apple", world.text);
            ui.SetText("");
            Assert.Equal("", ui.text);
        }
        finally
        {
            // The culture belongs to the thread and would leak into other tests if an assertion
            // threw.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_Lua_function_argument_shows_its_current_result_untranslated()
    {
        _f.Locale.SetLanguage(3);
        var ui = Authored<ZuRichTextUI>("");
        using var lua = new LuaEnv();
        lua.Global["label"] = ui;
        lua.DoString("""
            n = 1
            label:SetText("得分{0}", { function() n = n + 1; return "苹果" .. n end })
            """);
        // The function is called each time the text is built: n goes from 1 to 2 here and to 3 at
        // the switch below. Its result is used as it is, although the tables do hold a translation
        // for 苹果.
        Assert.Equal("Score 苹果2", ui.text);
        _f.Locale.SetLanguage(2);
        Assert.Equal("得分苹果3", ui.text);
        // Replaces the text that depends on the Lua function while the environment is still alive;
        // the using declaration disposes it as the method ends.
        ui.SetText("开始");
    }

    /// <summary>
    /// Setting IsMirror notifies nobody. The test calls the listener itself, which lets it choose
    /// when the label hears of a change.
    /// </summary>
    private sealed class Mirror : IMirrorSwitch
    {
        public bool IsMirror { get; set; }
        public readonly List<Action> Listeners = new();
        public void AddListener(Action listener) => Listeners.Add(listener);
        public void RemoveListener(Action listener) => Listeners.Remove(listener);
    }

    [Theory]
    [InlineData(RichTextAlignment.TopLeft, RichTextAlignment.TopRight)]
    [InlineData(RichTextAlignment.Left, RichTextAlignment.Right)]
    [InlineData(RichTextAlignment.BaselineRight, RichTextAlignment.BaselineLeft)]
    [InlineData(RichTextAlignment.CaplineLeft, RichTextAlignment.CaplineRight)]
    [InlineData(RichTextAlignment.Center, RichTextAlignment.Center)]
    [InlineData(RichTextAlignment.TopJustified, RichTextAlignment.TopJustified)]
    [InlineData(RichTextAlignment.MidlineFlush, RichTextAlignment.MidlineFlush)]
    public void Mirroring_swaps_left_and_right_and_twice_restores(RichTextAlignment authored, RichTextAlignment mirrored)
    {
        var mirror = new Mirror();
        TextMirror.Switch = mirror;
        var ui = Authored<ZuRichTextUI>("开始");
        ui.alignment = authored;
        // A scale other than 1 shows that mirroring negates x and keeps its size: 2 becomes -2 and
        // returns to 2.
        ui.Transform.localScale = new Vector3(2, 1, 1);
        _f.Loop.Step();
        // The label has registered exactly one listener by the end of this step.
        Assert.Single(mirror.Listeners);
        mirror.IsMirror = true;
        mirror.Listeners[0]();
        Assert.Equal(mirrored, ui.alignment);
        Assert.Equal(-2f, ui.Transform.localScale.x);
        // Running the handler again in the same state must not flip the label back.
        ui.OverturnHandler();
        Assert.Equal(-2f, ui.Transform.localScale.x);
        mirror.IsMirror = false;
        mirror.Listeners[0]();
        Assert.Equal(authored, ui.alignment);
        Assert.Equal(2f, ui.Transform.localScale.x);
        EngineObject.DestroyImmediate(ui.SceneObject);
        // Destroying the label must remove its listener, or the switch would go on calling a dead
        // object.
        Assert.Empty(mirror.Listeners);
    }

    [Fact]
    public void The_screen_mirror_switch_reaches_a_label_registered_through_the_default_switch()
    {
        // With no switch set, the label falls back to the default one, which follows Overturn.
        TextMirror.Switch = null;
        var ui = Authored<ZuRichTextUI>("开始");
        ui.alignment = RichTextAlignment.TopLeft;
        _f.Loop.Step();
        // SetMirror is given the name of this object.
        new SceneObject("SafeArea");
        Overturn.Instance.SetMirror(true, "SafeArea");
        Assert.Equal(RichTextAlignment.TopRight, ui.alignment);
        // Also leaves the shared Overturn instance unmirrored for later tests.
        Overturn.Instance.SetMirror(false, "SafeArea");
        Assert.Equal(RichTextAlignment.TopLeft, ui.alignment);
    }

    /// <summary>A Lua manager that only answers the style hook, recording its calls.</summary>
    private sealed class StyleHook(List<string> calls) : ILuaManager
    {
        public Action<object?, string?>? TextStyleAction() => (label, style) => calls.Add("style " + style + " on " + ((ZuRichTextUI)label!).text);
        /// <summary>
        /// Members that throw make an unexpected call from a label visible as a failure.
        /// </summary>
        public object?[]? SimpleDoString(string chunk, string name = "chunk") => throw new NotSupportedException();
        public object?[]? SimpleDoString(byte[] chunk, string name = "chunk") => throw new NotSupportedException();
        public object?[]? SimpleDoScript(string scriptName) => throw new NotSupportedException();
        public void RunScriptMain() => throw new NotSupportedException();
        public byte[]? LoadScript(string path, bool updatePath) => throw new NotSupportedException();
        public void RunScriptFree() => throw new NotSupportedException();
        public void RunScriptQuit() => throw new NotSupportedException();
        public void Tick() { }
        public bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate => throw new NotSupportedException();
        public Action<object?, string?>? GetClickAction() => null;
        public void AddLuaTargetAction(Action action) => throw new NotSupportedException();
        public void RemoveLuaTargetAction(Action action) => throw new NotSupportedException();
        public int GetMemory() => 0;
        public void FullGc() { }
        public string GetEditorScriptPath(string path) => path;
    }

    [Fact]
    public void The_style_hook_runs_at_creation_and_after_each_refresh_of_a_switch()
    {
        var calls = new List<string>();
        // Must precede the label's creation, since the hook is already called then.
        RuntimeRef.SetLuaManager(new StyleHook(calls));
        var ui = Authored<ZuRichTextUI>("开始");
        ui.languageStyle = "title";
        ui.manualAction = () => calls.Add("manual");
        _f.Locale.SetLanguage(3);
        // The first entry has two spaces because languageStyle is not yet set at creation. On the
        // switch, manualAction runs first, and the style hook then sees the translated text.
        Assert.Equal(["style  on 开始", "manual", "style title on Start"], calls);
    }

    [Fact]
    public void SetColorGP_takes_only_a_registered_gradient()
    {
        var ui = Authored<ZuRichTextUI>("开始");
        Assert.False(ui.SetColorGP("Gold"));
        // A refused name leaves the preset untouched.
        Assert.Null(ui.colorGradientPreset);
        var gold = new ColorGradient("Gold", Color.yellow, Color.red);
        RichTextRegistry.TryAddGradient(RichTextRegistry.NameHash("Gold"), gold);
        Assert.True(ui.SetColorGP("Gold"));
        Assert.Same(gold, ui.colorGradientPreset);
    }

    [Fact]
    public void GetTextSize_measures_another_text_and_puts_the_label_text_back()
    {
        var ui = Authored<ZuRichTextUI>("ab");
        // Built-in face at 10: Latin 5 wide, line 10 tall; the 200-wide box caps the width.
        Assert.Equal(new Vector2(30, 10), ui.GetTextSize("abcdef"));
        Assert.Equal("ab", ui.text);
        // An empty argument measures the label's own text: "ab" is 2 * 5 = 10 wide.
        Assert.Equal(new Vector2(10, 10), ui.GetTextSize(""));
        // 300 wide wraps to two lines in the 200-wide box.
        Assert.Equal(new Vector2(200, 22), ui.GetTextSize(new string('a', 60)));
        ui.margin = new Vector4(0, 0, 150, 0);
        // The margin's third component narrows the box from the right: 200 - 150 = 50.
        Assert.Equal(50f, ui.GetTextSize(new string('a', 60)).x);
    }

    [Fact]
    public void The_localised_rich_components_follow_a_switch()
    {
        var o = new SceneObject("Rich", typeof(RectTransform));
        // As in Authored, both objects are assembled while inactive, so each locale component
        // starts with the authored text already present.
        o.SetActive(false);
        o.AddComponent<RichTextLabel>().text = "开始";
        var rich = o.AddComponent<RichTextLocale>();
        o.SetActive(true);
        var w = new SceneObject("World");
        w.SetActive(false);
        w.AddComponent<RichTextMesh>().text = "@隐藏";
        var mesh = w.AddComponent<MeshTextLocale>();
        w.SetActive(true);
        // The at sign blanks the text here too, yet a later SetText still works.
        Assert.Equal("", mesh.mText!.text);
        mesh.SetText("得分{0}", [new LocaleTextParam("苹果", false)]);

        _f.Locale.SetLanguage(3);

        Assert.Equal("Start", rich.mText!.text);
        // The false flag keeps the argument untranslated, although the English table has "apple"
        // for it.
        Assert.Equal("Score 苹果", mesh.mText.text);
    }

    [Fact]
    public void Chat_markup_with_thousands_of_tags_and_emoji_only_messages_draw_without_errors()
    {
        using var console = new ConsoleCapture();
        var chat = Authored<ZuRichTextUI>("");
        chat.text = string.Concat(Enumerable.Repeat("<color=#F00><b>刷</b></color><link=x>", 3000)) + "<size=9999>";
        _f.Loop.Step(2);
        // Colour and bold tags are consumed, leaving one glyph per repetition. The unclosed link
        // tags and the oversized size tag are shown as plain characters: 3000 + 8 * 3000 + 11 =
        // 27,011 glyphs.
        Assert.Equal(3000 * 1 + "<link=x>".Length * 3000 + "<size=9999>".Length, chat.textInfo.Glyphs.Count);
        chat.text = string.Concat(Enumerable.Repeat("\U0001F602\U0001F44D\U0001F3FD", 500));
        _f.Loop.Step(2);
        // The skin tone joins the thumb before it, so each repetition gives two glyphs, not three.
        Assert.Equal(1000, chat.textInfo.Glyphs.Count);
        // The capture began before the label existed, so this covers both texts.
        Assert.DoesNotContain(console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}

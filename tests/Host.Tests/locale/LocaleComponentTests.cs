/*
 * Checks the components that follow the active language: TextLocale, ImageLocale, RawImageLocale
 * and SceneObjectLocale. The constructor fills the fixture's resource table with English and
 * Traditional Chinese texts; a test then builds a component and calls SetLanguage, where 3 is en
 * and 2 is zh_tw. Labels and pictures change within that call, while SceneObjectLocale queues a
 * load that does nothing until the test calls CompleteNext. The source language has no tables
 * here, so before the first switch labels show their Chinese keys.
 */
using System.Globalization;
using Engine.UI;

namespace Host.Tests.Locale;

/// <summary>Labels, pictures and template children that follow the active language.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LocaleComponentTests : IDisposable
{
    private readonly LocaleFixture _f = new();

    public LocaleComponentTests()
    {
        // The small main table is needed because a switch notifies its listeners only when both
        // the main and cfg tables load. "退出" exists in the English defined texts alone, and "Bad
        // {1}" asks for a second argument that its test does not pass.
        _f.Language("en", """{"k":"v"}""", """{"开始":"Start","得分{0}":"Score {0}","苹果":"apple","坏的":"Bad {1}"}""", """{"退出":"Quit"}""");
        _f.Language("zh_tw", """{"k":"v"}""", """{"开始":"開始","得分{0}":"得分{0}","苹果":"蘋果","坏的":"壞的"}""");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The text is set before TextLocale is added, because the component takes its content from the
    /// Text beside it.
    /// </summary>
    private static TextLocale Label(string text, Transform? parent = null)
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        if (parent != null) { o.Transform.SetParent(parent, false); }
        o.AddComponent<Text>().text = text;
        return o.AddComponent<TextLocale>();
    }

    [Fact]
    public void A_label_authored_with_an_at_sign_starts_empty_and_stays_empty_until_SetText()
    {
        var label = Label("@标题");
        var text = label.mText!;
        Assert.Equal("", text.text);

        _f.Locale.SetLanguage(3);
        Assert.Equal("", text.text);

        label.SetText("开始");
        Assert.Equal("Start", text.text);
    }

    [Fact]
    public void A_number_argument_fills_the_placeholder_in_the_invariant_culture()
    {
        // German writes 1.5 as "1,5", so the 1.5 case fails if the current culture leaks into
        // formatting; 5 looks the same in both. The finally block restores the culture even when
        // an assertion throws, so later tests are unaffected.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            _f.Locale.SetLanguage(3);
            var label = Label("");
            label.SetText("得分{0}", [5]);
            Assert.Equal("Score 5", label.mText!.text);
            label.SetText("得分{0}", [1.5]);
            Assert.Equal("Score 1.5", label.mText!.text);
            // Plain arguments are translated by their string form.
            label.SetText("得分{0}", ["苹果"]);
            Assert.Equal("Score apple", label.mText!.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void LocaleTextParam_arguments_are_translated_only_when_asked()
    {
        _f.Locale.SetLanguage(3);
        var label = Label("");
        // Without the second argument the parameter goes in as it stands, unlike a plain string,
        // which is looked up.
        label.SetText("得分{0}", [new LocaleTextParam("苹果")]);
        Assert.Equal("Score 苹果", label.mText!.text);
        label.SetText("得分{0}", [new LocaleTextParam("苹果", true)]);
        Assert.Equal("Score apple", label.mText!.text);
    }

    [Fact]
    public void A_switch_rewrites_every_live_label_inactive_ones_included_manualAction_first()
    {
        var a = Label("开始");
        var b = Label("退出");
        var c = Label("开始");
        _f.Loop.Step();
        b.SceneObject.SetActive(false);
        var order = new List<string>();
        // The action still sees the old text, and the content and parameter it sets are used by
        // the same switch, giving "Score 7". If it ran after the rewrite, the label would show
        // "Start".
        c.manualAction = () =>
        {
            order.Add("manual saw " + c.mText!.text);
            c.mContent = "得分{0}";
            c.mParam = [7];
        };

        _f.Locale.SetLanguage(3);

        Assert.Equal("Start", a.mText!.text);
        Assert.Equal("Quit", b.mText!.text);
        Assert.Equal("Score 7", c.mText!.text);
        // Checked before the second switch, which runs the action again and would add another
        // entry.
        Assert.Equal(["manual saw 开始"], order);

        _f.Locale.SetLanguage(2);
        Assert.Equal("開始", a.mText.text);
        // Traditional Chinese has no entry for this text, so the label returns to its source key
        // and does not keep "Quit" from the previous language.
        Assert.Equal("退出", b.mText.text);
        Assert.Equal("得分7", c.mText.text);
    }

    [Fact]
    public void A_destroyed_label_stops_listening()
    {
        var a = Label("开始");
        // Counted while the label is alive, so it includes the label's own listener.
        var count = _f.Locale.ListenerCount;
        EngineObject.Destroy(a.SceneObject);
        // Destroy takes effect when the frame runs, so the listener count is read after this step.
        _f.Loop.Step();
        Assert.Equal(count - 1, _f.Locale.ListenerCount);
        _f.Locale.SetLanguage(3);
    }

    [Fact]
    public void A_translation_whose_placeholders_do_not_fit_warns_and_the_other_labels_still_switch()
    {
        // The failing label is created before the good one, so an exception that escaped its
        // rewrite could stop the switch before reaching the good one.
        var bad = Label("");
        bad.SetText("坏的", [1]);
        var good = Label("开始");
        using var console = new ConsoleCapture();

        _f.Locale.SetLanguage(3);

        // "Bad {1}" with a single argument cannot be formatted, so the label keeps the text it
        // had.
        Assert.Equal("坏的", bad.mText!.text);
        Assert.Equal("Start", good.mText!.text);
        Assert.Contains("Bad {1}", Assert.Single(console.With("[TextLocale]")).Text);
    }

    [Fact]
    public void The_lazy_label_is_found_cleared_and_shown_translated()
    {
        _f.Locale.SetLanguage(3);
        var o = new SceneObject("Lazy", typeof(RectTransform));
        // The object is inactive when the component is added, so the component has not yet looked
        // for its Text and mText is null.
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        text.text = "开始";
        var label = o.AddComponent<TextLocale>();
        Assert.Null(label.mText);

        // Reading _mText does the lookup: it finds the Text, moves its text into mContent and
        // shows the translation. The null check on mText must therefore come first.
        Assert.Same(text, label._mText);
        Assert.Equal("Start", text.text);
        Assert.Equal("开始", label.mContent);
    }

    public static TheoryData<string, bool, bool> MissCases() => new()
    {
        // component, per-language picture present, picture shown afterwards is the source one
        { "image", false, true },
        { "image", true, false },
        { "raw image", false, false },
        { "raw image", true, false },
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void A_missing_language_picture_keeps_the_sprite_but_clears_the_texture(string kind, bool present, bool keepsSource)
    {
        // The translated picture lives at the same path with L10n/en inserted after Res. The
        // stored type has to match the component, since the table's Load returns null for an asset
        // of another type.
        const string path = "Assets/Game/Res/UI/banner.png";
        var source = new Texture2D(2, 2);
        var translated = new Texture2D(2, 2);
        _f.Res.Put(path, kind == "image" ? Sprite.Create(source) : source);
        if (present)
        {
            _f.Res.Put("Assets/Game/Res/L10n/en/UI/banner.png", kind == "image" ? Sprite.Create(translated) : translated);
        }
        // The source language shows the authored picture.
        _f.Locale.language = 1;
        var o = new SceneObject("Picture", typeof(RectTransform));
        Func<Texture?> shown;
        if (kind == "image")
        {
            var image = o.AddComponent<Image>();
            var c = o.AddComponent<ImageLocale>();
            c.SetSprite(path);
            shown = () => image.sprite?.texture;
        }
        else
        {
            var raw = o.AddComponent<RawImage>();
            var c = o.AddComponent<RawImageLocale>();
            c.SetTexture(path);
            shown = () => raw.texture;
        }
        Assert.Same(source, shown());

        _f.Locale.SetLanguage(3);

        // With no English picture, the image keeps the source sprite while the raw image ends with
        // null. With one present, both show the translated texture.
        Assert.Same(keepsSource ? source : present ? translated : null, shown());
    }

    /// <summary>
    /// Builds a holder with one child, "Old", at (3, -2, 0), and stores an inactive template under
    /// the path. The offset is not zero, so a replacement that lost the position would be noticed.
    /// </summary>
    private (SceneObjectLocale Locale, SceneObject Holder) TemplateHolder(string path)
    {
        var template = new SceneObject("Card");
        template.SetActive(false);
        _f.Res.Put(path, template);
        var holder = new SceneObject("Holder");
        var child = new SceneObject("Old");
        child.Transform.SetParent(holder.Transform, false);
        child.Transform.localPosition = new Vector3(3, -2, 0);
        var c = holder.AddComponent<SceneObjectLocale>();
        c.mPath = path;
        return (c, holder);
    }

    [Fact]
    public void SceneObjectLocale_keeps_the_position_and_drops_Clone_and_only_the_latest_refresh_applies()
    {
        var (c, holder) = TemplateHolder("Assets/Game/Res/Prefabs/card.prefab");
        var calls = new List<string>();
        c.preAction = () => calls.Add("pre");
        c.afterAction = () => calls.Add("after");
        // Drops loads queued during setup, so the count below covers just the two switches.
        _f.Res.Pending.Clear();
        _f.Locale.SetLanguage(3);
        _f.Locale.SetLanguage(2);
        Assert.Equal(2, _f.Res.Pending.Count);

        // Loads complete oldest first. The first belongs to the switch to English, already
        // overtaken, and must change nothing; the second replaces "Old" and runs both actions
        // once.
        _f.Res.CompleteNext();
        _f.Res.CompleteNext();

        Assert.Equal(1, holder.Transform.childCount);
        var card = holder.Transform.GetChild(0);
        Assert.Equal("Card", card.SceneObject.Name);
        Assert.Equal(new Vector3(3, -2, 0), card.localPosition);
        Assert.Equal(["pre", "after"], calls);
    }

    [Fact]
    public void Each_copy_of_a_loaded_template_shows_its_labels_in_the_language_of_its_switch()
    {
        // As a bundle loads it: a template, outside every scene, whose label follows the language once cloned.
        const string path = "Assets/Game/Res/Prefabs/card.prefab";
        var template = SceneObject.CreateTemplate("Card", rectTransform: true);
        var title = SceneObject.CreateTemplate("Title", rectTransform: true);
        title.Transform.SetParent(template.Transform, false);
        title.AddComponent<Text>().text = "开始";
        title.AddComponent<TextLocale>();
        _f.Res.Put(path, template);
        var holder = new SceneObject("Holder", typeof(RectTransform));
        new SceneObject("Old", typeof(RectTransform)).Transform.SetParent(holder.Transform, false);
        var c = holder.AddComponent<SceneObjectLocale>();
        c.mPath = path;
        _f.Res.Pending.Clear();
        // Looks the label up again on every call, because each refresh replaces the holder's
        // child.
        string Shown() => holder.Transform.GetChild(0).Find("Title")!.SceneObject.GetComponent<Text>()!.text;

        // Going back to English matters: had a clone written its translation into the shared
        // template, the next lookup would start from "Start" and miss.
        foreach (var (language, expected) in new[] { (3, "Start"), (2, "開始"), (3, "Start") })
        {
            _f.Locale.SetLanguage(language);
            _f.Res.CompleteNext();
            Assert.Equal(expected, Shown());
        }
        Assert.Equal("开始", title.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SceneObjectLocale_ignores_a_load_that_completes_after_it_was_destroyed()
    {
        var (c, holder) = TemplateHolder("Assets/Game/Res/Prefabs/card.prefab");
        _f.Res.Pending.Clear();
        _f.Locale.SetLanguage(3);
        // Destroys the component at once, without waiting for a frame, so the load still in the
        // queue completes for a component that is gone.
        EngineObject.DestroyImmediate(c);

        _f.Res.CompleteNext();

        Assert.Equal("Old", Assert.Single(Children(holder)).Name);
    }

    private static IEnumerable<SceneObject> Children(SceneObject o)
    {
        for (var i = 0; i < o.Transform.childCount; i++) { yield return o.Transform.GetChild(i).SceneObject; }
    }
}

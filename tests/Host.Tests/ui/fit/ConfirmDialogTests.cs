/*
 * Opens the launcher's ConfirmDialog from a template built in code and checks its texts, buttons
 * and failure path. The constructor registers a table of resources, puts the template at the
 * default path and makes the canvas the dialog is attached to; all three must be in place before
 * Show is called. Show returns the dialog, or null when the template cannot be loaded. Pressing a
 * button answers the callback and closes the dialog, which is seen after the next step.
 */
using Engine.UI;
using Host.Tests.Locale;

namespace Host.Tests.Ui.Fit;

/// <summary>The launcher's dialog: built-in texts in the language given, the buttons of its form, and no template.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ConfirmDialogTests : IDisposable
{
    private readonly FitFixture _f = new(1080, 1920);
    private readonly TableResources _res = new();
    private readonly ConsoleCapture _console = new();

    public ConfirmDialogTests()
    {
        RuntimeRef.SetResourceManager(_res);
        _res.Put(ConfirmDialog.DefaultTemplatePath, Template());
        _f.Canvas();
    }

    public void Dispose()
    {
        _console.Dispose();
        _f.Dispose();
    }

    // The template as a content build makes it: an inactive tree whose dialog refers to its own labels and buttons.
    private static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate("ConfirmDialog", rectTransform: true);
        Text Label(string name, Transform parent)
        {
            var o = SceneObject.CreateTemplate(name, rectTransform: true);
            o.Transform.SetParent(parent, false);
            return o.AddComponent<Text>();
        }
        // Each button carries its own Text child, which is where the Label lookup on a button
        // finds the caption.
        Button Btn(string name)
        {
            var o = SceneObject.CreateTemplate(name, rectTransform: true);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<Image>();
            Label("Text", o.Transform);
            return o.AddComponent<Button>();
        }
        // The dialog refers to its parts through these fields, so each one must point into the
        // same tree for the copy to work.
        var dialog = root.AddComponent<ConfirmDialog>();
        dialog.titleText = Label("Title", root.Transform);
        dialog.contentText = Label("Content", root.Transform);
        dialog.btnOk = Btn("Ok");
        dialog.btnCancel = Btn("Cancel");
        dialog.btnOkOnly = Btn("OkOnly");
        return root;
    }

    /// <summary>
    /// The true argument includes inactive objects. One form of the dialog hides the buttons of the
    /// other, yet their captions are checked as well.
    /// </summary>
    private static string Label(Button b) => b.GetComponentInChildren<Text>(true)!.text;

    [Theory]
    [InlineData(1, "确定", "取消", "提示", "网络出错：请点击重试")]
    [InlineData(2, "確定", "取消", "提示", "網絡出錯：請點擊重試")]
    [InlineData(3, "Confirm", "Cancel", "Warning", "Network error: Please click retry")]
    public void The_dialog_shows_the_built_in_texts_of_its_language(int language, string ok, string cancel, string title, string text)
    {
        // The Chinese source text goes in for each language and serves as the key: language 1
        // shows it unchanged, 2 in traditional characters, 3 in English. No button is pressed, so
        // the callback may be null.
        var dialog = ConfirmDialog.Show("网络出错：请点击重试", "提示", language, null)!;

        Assert.Equal("ConfirmDialog", dialog.SceneObject.Name);
        Assert.Same(SceneObject.Find("Canvas")!.Transform, dialog.Transform.parent);
        var rt = (RectTransform)dialog.Transform;
        // Anchors from zero to one with no offset stretch the dialog over the whole canvas.
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero), (rt.anchorMin, rt.anchorMax, rt.anchoredPosition));
        Assert.Equal((ok, ok, cancel), (Label(dialog.btnOk!), Label(dialog.btnOkOnly!), Label(dialog.btnCancel!)));
        Assert.Equal((title, text), (dialog.titleText!.text, dialog.contentText!.text));
        // The log holds the title as passed in, so the entry is the same for each language.
        Assert.Single(_console.With("------ titleStr:提示"));
    }

    [Theory]
    [InlineData(false, "Ok", true)]
    [InlineData(false, "Cancel", false)]
    [InlineData(true, "OkOnly", true)]
    public void A_button_answers_the_callback_and_closes_the_dialog(bool okOnly, string press, bool answer)
    {
        var answers = new List<bool>();
        var dialog = ConfirmDialog.Show("有新版本需要更新", "提示", 3, answers.Add, okOnly)!;
        _f.Loop.Step();
        // The two forms exclude each other: either Ok and Cancel are active, or OkOnly alone.
        Assert.Equal((!okOnly, !okOnly, okOnly),
            (dialog.btnOk!.SceneObject.ActiveSelf, dialog.btnCancel!.SceneObject.ActiveSelf, dialog.btnOkOnly!.SceneObject.ActiveSelf));
        var button = press switch { "Ok" => dialog.btnOk, "Cancel" => dialog.btnCancel, _ => dialog.btnOkOnly };

        button.onClick.Invoke();
        // The step lets the destruction finish before the dialog is tested.
        _f.Loop.Step();

        Assert.Equal([answer], answers);
        // The engine's conversion to bool is false for a destroyed object, though the variable
        // still holds a reference.
        Assert.False(dialog);
        // The button's listeners are removed on closing, so invoking it again could not answer a
        // second time.
        Assert.Equal(0, button.onClick.listenerCount);
    }

    [Fact]
    public void Without_its_template_the_dialog_logs_an_error_and_shows_nothing()
    {
        // Nothing was put in the resource table under this path, so the load fails.
        ConfirmDialog.TemplatePath = "Launcher/Missing.prefab";
        var before = SceneObject.Find("Canvas")!.Transform.childCount;

        // The callback throws if it is called, so a failed Show that still answered would fail the
        // test.
        Assert.Null(ConfirmDialog.Show("更新", "提示", 1, _ => throw new InvalidOperationException("must not be called")));

        var error = Assert.Single(_console.Entries, e => e.Type == LogType.Error);
        Assert.Contains("Launcher/Missing.prefab", error.Text);
        // An unchanged child count shows that no partly built dialog stays on the canvas.
        Assert.Equal(before, SceneObject.Find("Canvas")!.Transform.childCount);
    }
}

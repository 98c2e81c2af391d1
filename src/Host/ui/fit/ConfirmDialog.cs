using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// The launcher's OK/Cancel dialog. It is shown before any game UI or translation table exists, so
/// its texts come from the built-in <see cref="LanguageInfo"/> table in the language it is given.
/// </summary>
public class ConfirmDialog : Behaviour
{
    /// <summary>The template <see cref="Show"/> loads through the resource manager.</summary>
    public const string DefaultTemplatePath = "Launcher/ConfirmDialog.prefab";

    /// <summary>The template's asset path; a game whose launcher lies elsewhere sets its own.</summary>
    public static string TemplatePath { get; set; } = DefaultTemplatePath;

    /// <summary>The title label.</summary>
    public Text? titleText;

    /// <summary>The message label.</summary>
    public Text? contentText;

    /// <summary>OK of the two-button form.</summary>
    public Button? btnOk;

    /// <summary>Cancel of the two-button form.</summary>
    public Button? btnCancel;

    /// <summary>The single OK button.</summary>
    public Button? btnOkOnly;

    /// <summary>Called with true (OK) or false (Cancel) before the dialog closes.</summary>
    public Action<bool>? action;

    /// <summary>
    /// Load the template, put it under the scene object "Canvas" (when there is one) stretched over
    /// it, and open it. Without the template an error is logged and nothing is shown (null).
    /// </summary>
    public static ConfirmDialog? Show(string text, string title, int language, Action<bool>? action, bool isOkOnly = false)
    {
        var template = RuntimeRef.ResourceManager?.Load<SceneObject>(TemplatePath);
        if (template is null || template == null)
        {
            Debug.LogError("[ConfirmDialog] the dialog template " + TemplatePath + " could not be loaded; the dialog \"" + title + "\" is not shown");
            return null;
        }
        var go = Instantiate(template);
        go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (SceneObject.Find("Canvas") is { } canvas && canvas != null)
        {
            go.Transform.SetParent(canvas.Transform, false);
            go.Transform.localPosition = Vector3.zero;
            go.Transform.localScale = Vector3.one;
        }
        if (go.Transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.anchoredPosition = Vector2.zero;
        }
        var dialog = go.GetComponent<ConfirmDialog>();
        if (dialog is null || dialog == null)
        {
            Debug.LogError("[ConfirmDialog] the template " + TemplatePath + " has no ConfirmDialog component");
            Destroy(go);
            return null;
        }
        dialog.Open(text, title, language, action, isOkOnly);
        return dialog;
    }

    protected override void Awake()
    {
        btnOk?.onClick.AddListener(OnOk);
        btnCancel?.onClick.AddListener(OnCancel);
        btnOkOnly?.onClick.AddListener(OnOk);
    }

    protected override void OnDestroy()
    {
        btnOk?.onClick.RemoveAllListeners();
        btnCancel?.onClick.RemoveAllListeners();
        btnOkOnly?.onClick.RemoveAllListeners();
        // A callback into Lua must not outlive the dialog.
        action = null;
    }

    /// <summary>Fill and show this dialog: the buttons of its form, their labels, the title and the message in <paramref name="language"/>.</summary>
    public void Open(string _text, string _title, int language, Action<bool>? _action, bool isOkOnly = false)
    {
        action = _action;
        SetActive(btnOk, !isOkOnly);
        SetActive(btnCancel, !isOkOnly);
        SetActive(btnOkOnly, isOkOnly);
        var ok = LanguageInfo.GetContent(language, "确定");
        SetLabel(btnOk, ok);
        SetLabel(btnOkOnly, ok);
        SetLabel(btnCancel, LanguageInfo.GetContent(language, "取消"));
        Debug.Log("------ titleStr:" + _title);
        if (titleText != null)
        {
            titleText.text = LanguageInfo.GetContent(language, _title);
        }
        if (contentText != null)
        {
            contentText.text = LanguageInfo.GetContent(language, _text);
        }
    }

    /// <summary>Destroy the dialog's scene object.</summary>
    public void Close() => Destroy(SceneObject);

    private void OnOk()
    {
        action?.Invoke(true);
        Close();
    }

    private void OnCancel()
    {
        action?.Invoke(false);
        Close();
    }

    private static void SetActive(Button? button, bool on)
    {
        if (button != null)
        {
            button.SceneObject.SetActive(on);
        }
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button != null && button.GetComponentInChildren<Text>(true) is { } label)
        {
            label.text = text;
        }
    }
}

using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Makes a UI label follow the active language: the label's authored text is the source text, shown
/// translated (with its format arguments) now and again after every language switch, also while the
/// label is inactive. A text that begins with "@" is an authoring placeholder and is never shown.
/// </summary>
public class TextLocale : Behaviour
{
    /// <summary>The label written; taken from the same scene object when none is set.</summary>
    public Text? mText;

    /// <summary>The source text (untranslated; may hold {0}, {1}, ... placeholders).</summary>
    public string? mContent;

    /// <summary>The format arguments: all <see cref="LocaleTextParam"/>, or any values by their string form.</summary>
    public object?[]? mParam;

    /// <summary>Called on every switch before the text is rebuilt; what it changes in the text or arguments applies.</summary>
    public Action? manualAction;

    /// <summary>A slot for Lua; the component never reads it.</summary>
    public string? mString;

    private Action? _handler;

    /// <summary>The label, resolved (and shown translated) on first use when none is set.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Text? _mText
    {
        get
        {
            if (mText is not null && mText != null)
            {
                return mText;
            }
            // A template (a loaded prefab) is read like this when it is cloned: answer without taking
            // the label or translating it, or every later copy would start from a translated text.
            if (SceneObject.IsTemplate)
            {
                return GetComponent<Text>();
            }
            mText = GetComponent<Text>();
            if (mText != null)
            {
                ClearPlaceholder(mText);
                mContent = mText.text;
                mParam = null;
                UpdateText();
            }
            return mText;
        }
        set => mText = value;
    }

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    /// <summary>The creation step: take the label, drop an "@" placeholder, register, take its text as the source and show it translated.</summary>
    public void OnCreate()
    {
        if (mText is null || mText == null)
        {
            mText = GetComponent<Text>();
        }
        if (mText is null)
        {
            Debug.LogWarning("[TextLocale] \"" + SceneObject.Name + "\" has no Text label; add one, or set mText, before the component.");
            return;
        }
        ClearPlaceholder(mText);
        Register();
        mContent = mText.text;
        mParam = null;
        UpdateText();
    }

    /// <summary>The destruction step: stop following the language.</summary>
    public void OnRemove()
    {
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
    }

    /// <summary>Set the label only (no refresh).</summary>
    public void SetComponent(Text text) => mText = text;

    /// <summary>Show <paramref name="content"/> translated, without arguments.</summary>
    public void SetText(string content) => SetText(content, null);

    /// <summary>Show <paramref name="content"/> translated with <paramref name="param"/> in its placeholders.</summary>
    public void SetText(string content, object?[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    /// <summary>The refresh on a switch: <see cref="manualAction"/> first, then the label.</summary>
    internal void Handler()
    {
        manualAction?.Invoke();
        UpdateText();
    }

    /// <summary>Rebuild the label's text; an empty source text leaves the label as it is.</summary>
    internal void UpdateText()
    {
        if (string.IsNullOrEmpty(mContent))
        {
            return;
        }
        var label = mText ?? throw new InvalidOperationException("[TextLocale] \"" + SceneObject.Name + "\" has no Text label to write.");
        if (LocaleFormat.Build(Locale.Instance, mContent, mParam, nameof(TextLocale)) is { } text)
        {
            label.text = text;
        }
    }

    private void Register()
    {
        if (_handler != null)
        {
            return;
        }
        _handler = Handler;
        Locale.Instance.AddListener(_handler);
    }

    private static void ClearPlaceholder(Text label)
    {
        if (label.text.StartsWith('@'))
        {
            label.text = "";
        }
    }
}

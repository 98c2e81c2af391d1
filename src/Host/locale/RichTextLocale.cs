using Engine;

namespace ZU;

/// <summary>
/// Makes a UI rich-text label follow the active language, exactly as <see cref="TextLocale"/> does for a
/// plain label: the authored text is the source, shown translated with its arguments now and after every
/// switch (also while inactive); a text beginning with "@" is never shown.
/// </summary>
public class RichTextLocale : Behaviour
{
    public RichTextLabel? mText;

    public string? mContent;

    public object?[]? mParam;

    public Action? manualAction;

    public string? mString;

    private Action? _handler;

    // Lua contract: the game's scripts use this name; keep the spelling.
    public RichTextLabel? _mText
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
                return GetComponent<RichTextLabel>();
            }
            mText = GetComponent<RichTextLabel>();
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

    public void OnCreate()
    {
        if (mText is null || mText == null)
        {
            mText = GetComponent<RichTextLabel>();
        }
        if (mText is null)
        {
            Debug.LogWarning("[RichTextLocale] \"" + SceneObject.Name + "\" has no rich-text label; add one, or set mText, before the component.");
            return;
        }
        ClearPlaceholder(mText);
        if (_handler == null)
        {
            _handler = Handler;
            Locale.Instance.AddListener(_handler);
        }
        mContent = mText.text;
        mParam = null;
        UpdateText();
    }

    public void OnRemove()
    {
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
    }

    public void SetComponent(RichTextLabel text) => mText = text;

    public void SetText(string content) => SetText(content, null);

    public void SetText(string content, object?[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    internal void Handler()
    {
        manualAction?.Invoke();
        UpdateText();
    }

    internal void UpdateText()
    {
        if (string.IsNullOrEmpty(mContent))
        {
            return;
        }
        var label = mText ?? throw new InvalidOperationException("[RichTextLocale] \"" + SceneObject.Name + "\" has no rich-text label to write.");
        if (LocaleFormat.Build(Locale.Instance, mContent, mParam, nameof(RichTextLocale)) is { } text)
        {
            label.text = text;
        }
    }

    private static void ClearPlaceholder(RichTextLabel label)
    {
        if (label.text.StartsWith('@'))
        {
            label.text = "";
        }
    }
}

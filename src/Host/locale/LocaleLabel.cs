using Engine;

namespace ZU;

/// <summary>
/// What every language-following label component shares: the authored text is the source, shown translated
/// with its format arguments now and again after every language switch (also while inactive); a text that
/// begins with "@" is an authoring placeholder and is never shown. Subclasses say how their label kind is
/// read and written.
/// </summary>
/// <typeparam name="TLabel">The label component written.</typeparam>
/// <typeparam name="TParam">The kind of the format arguments.</typeparam>
public abstract class LocaleLabel<TLabel, TParam> : Behaviour where TLabel : Component
{
    private readonly string _owner;
    private readonly string _labelKind;
    private Action? _handler;

    /// <param name="owner">The component's name, in the messages it logs.</param>
    /// <param name="labelKind">The label's kind as a person reads it ("Text label").</param>
    protected LocaleLabel(string owner, string labelKind)
    {
        _owner = owner;
        _labelKind = labelKind;
    }

    /// <summary>The label written; taken from the same scene object when none is set.</summary>
    public TLabel? mText;

    /// <summary>The source text (untranslated; may hold {0}, {1}, ... placeholders).</summary>
    public string? mContent;

    /// <summary>The format arguments.</summary>
    public TParam[]? mParam;

    /// <summary>Called on every switch before the text is rebuilt; what it changes in the text or arguments applies.</summary>
    public Action? manualAction;

    /// <summary>A slot for Lua; the component never reads it.</summary>
    public string? mString;

    /// <summary>The label's current text.</summary>
    protected abstract string ReadLabel(TLabel label);

    /// <summary>Replaces the label's text.</summary>
    protected abstract void WriteLabel(TLabel label, string text);

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    /// <summary>The creation step: take the label, drop an "@" placeholder, register, take its text as the source and show it translated.</summary>
    public void OnCreate()
    {
        if (mText is null || mText == null)
        {
            mText = GetComponent<TLabel>();
        }
        if (mText is null)
        {
            Debug.LogWarning($"[{_owner}] \"{SceneObject.Name}\" has no {_labelKind}; add one, or set mText, before the component.");
            return;
        }
        ClearPlaceholder(mText);
        if (_handler == null)
        {
            _handler = Handler;
            Locale.Instance.AddListener(_handler);
        }
        TakeSource(mText);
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
    public void SetComponent(TLabel text) => mText = text;

    /// <summary>Show <paramref name="content"/> translated, without arguments.</summary>
    public void SetText(string content) => SetText(content, null);

    /// <summary>Show <paramref name="content"/> translated with <paramref name="param"/> in its placeholders.</summary>
    public void SetText(string content, TParam[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    /// <summary>The label, resolved (and shown translated) on first use when none is set.</summary>
    protected TLabel? ResolveLabel()
    {
        if (mText is not null && mText != null)
        {
            return mText;
        }
        // A template (a loaded prefab) is read like this when it is cloned: answer without taking
        // the label or translating it, or every later copy would start from a translated text.
        if (SceneObject.IsTemplate)
        {
            return GetComponent<TLabel>();
        }
        mText = GetComponent<TLabel>();
        if (mText != null)
        {
            ClearPlaceholder(mText);
            TakeSource(mText);
        }
        return mText;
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
        var label = mText ?? throw new InvalidOperationException($"[{_owner}] \"{SceneObject.Name}\" has no {_labelKind} to write.");
        if (LocaleFormat.Build(Locale.Instance, mContent, Arguments(), _owner) is { } text)
        {
            WriteLabel(label, text);
        }
    }

    private void TakeSource(TLabel label)
    {
        mContent = ReadLabel(label);
        mParam = null;
        UpdateText();
    }

    private object?[]? Arguments() => mParam switch
    {
        null => null,
        object?[] values => values,
        _ => Array.ConvertAll(mParam, p => (object?)p),
    };

    private void ClearPlaceholder(TLabel label)
    {
        if (ReadLabel(label).StartsWith('@'))
        {
            WriteLabel(label, "");
        }
    }
}

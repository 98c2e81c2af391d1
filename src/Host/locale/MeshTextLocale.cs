using Engine;

namespace ZU;

/// <summary>
/// Makes a world-space rich-text label follow the active language. Its arguments are all
/// <see cref="LocaleTextParam"/>, each translated only when it asks to be. Not offered to Lua.
/// </summary>
public class MeshTextLocale : Behaviour
{
    public RichTextMesh? mText;

    public string? mContent;

    public LocaleTextParam[]? mParam;

    public Action? manualAction;

    public string? mString;

    private Action? _handler;

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    public void OnCreate()
    {
        if (mText is null || mText == null)
        {
            mText = GetComponent<RichTextMesh>();
        }
        if (mText is null)
        {
            Debug.LogWarning("[MeshTextLocale] \"" + SceneObject.Name + "\" has no world rich-text label; add one, or set mText, before the component.");
            return;
        }
        if (mText.text.StartsWith('@'))
        {
            mText.text = "";
        }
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

    public void SetComponent(RichTextMesh text) => mText = text;

    public void SetText(string content) => SetText(content, null);

    public void SetText(string content, LocaleTextParam[]? param)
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
        var label = mText ?? throw new InvalidOperationException("[MeshTextLocale] \"" + SceneObject.Name + "\" has no world rich-text label to write.");
        if (LocaleFormat.Build(Locale.Instance, mContent, mParam == null ? null : Array.ConvertAll(mParam, p => (object?)p), nameof(MeshTextLocale)) is { } text)
        {
            label.text = text;
        }
    }
}

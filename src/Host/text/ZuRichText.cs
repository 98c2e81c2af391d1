using Engine;

namespace ZU;

/// <summary>
/// The game's world-space label: like <see cref="ZuRichTextUI"/> it follows the active language and the Lua
/// style hook, but takes no Lua-function arguments, pre-loads no glyphs and joins the mirror switch only
/// when Lua calls <see cref="OverturnHandler"/>.
/// </summary>
public class ZuRichText : RichTextMesh
{
    public Action? manualAction;

    public string? m_LanguageStyle;

    public string? mContent;

    public object?[]? mParam;

    public bool isPlaying;

    public bool isMirror;

    private Action? _handler;

    public string? languageStyle
    {
        get => m_LanguageStyle;
        set => m_LanguageStyle = value;
    }

    protected override void Awake()
    {
        base.Awake();
        isPlaying = Application.isPlaying;
        if (!isPlaying)
        {
            return;
        }
        if (text.StartsWith('@'))
        {
            text = "";
        }
        _handler = Handler;
        Locale.Instance.AddListener(_handler);
        mContent = text;
        mParam = null;
        UpdateText();
        StyleHandle();
    }

    protected override void OnDestroy()
    {
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
        base.OnDestroy();
    }

    public void SetText(string? content) => SetText(content, null);

    public void SetText(string? content, object?[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    public void Handler()
    {
        manualAction?.Invoke();
        UpdateText();
        StyleHandle();
    }

    public void UpdateText()
    {
        if (mContent == null)
        {
            return;
        }
        if (mContent.Length == 0)
        {
            text = "";
            return;
        }
        if (RichTextFormat.Build(Locale.Instance, mContent, mParam, false, nameof(ZuRichText)) is { } s)
        {
            text = s;
        }
    }

    public void StyleHandle() => RuntimeRef.LuaManager?.TextStyleAction()?.Invoke(this, m_LanguageStyle);

    /// <summary>Apply the mirror switch's state: negate the x scale and swap left and right alignment.</summary>
    public void OverturnHandler()
    {
        var mirrored = TextMirror.Switch?.IsMirror ?? false;
        if (isMirror == mirrored)
        {
            return;
        }
        isMirror = mirrored;
        var s = Transform.localScale;
        s.x = -s.x;
        Transform.localScale = s;
        alignment = alignment.Mirrored();
    }

    public Vector2 GetTextSize(string? targetText) => RichTextSizing.Measure(this, targetText);
}

using Engine;

namespace ZU;

/// <summary>
/// The game's UI label: rich text that follows the active language (its source text and arguments are
/// translated again on every switch), restyled per language by the Lua hook "ON_TEXT_STYLE_CHANGE", and
/// mirrored with the mirror switch. A text that begins with "@" is an authoring placeholder, never shown.
/// </summary>
public class ZuRichTextUI : RichTextLabel
{
    /// <summary>Run first on each language refresh.</summary>
    public Action? manualAction;

    /// <summary>The style key handed to the Lua style hook.</summary>
    public string? m_LanguageStyle;

    /// <summary>The source text (untranslated).</summary>
    public string? mContent;

    /// <summary>The format arguments.</summary>
    public object?[]? mParam;

    /// <summary>Whether the game was running when the label was created (labels do not localise while authoring).</summary>
    public bool isPlaying;

    /// <summary>The mirror state last applied.</summary>
    public bool isMirror;

    private Action? _handler;
    private Action? _mirrorHandler;

    public string? languageStyle
    {
        get => m_LanguageStyle;
        set => m_LanguageStyle = value;
    }

    /// <summary>The label itself.</summary>
    public ZuRichTextUI mText => this;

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

    protected override void Start()
    {
        base.Start();
        if (isPlaying && TextMirror.Switch is { } mirror && _mirrorHandler == null)
        {
            _mirrorHandler = OverturnHandler;
            mirror.AddListener(_mirrorHandler);
            OverturnHandler();
        }
    }

    protected override void OnDestroy()
    {
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
        if (_mirrorHandler != null)
        {
            TextMirror.Switch?.RemoveListener(_mirrorHandler);
        }
        _mirrorHandler = null;
        base.OnDestroy();
    }

    public void SetText(string? content) => SetText(content, null);

    public void SetText(string? content, object?[]? param)
    {
        mContent = content;
        mParam = param;
        UpdateText();
    }

    /// <summary>The language listener: <see cref="manualAction"/>, the refresh, then the style hook.</summary>
    public void Handler()
    {
        manualAction?.Invoke();
        UpdateText();
        StyleHandle();
    }

    /// <summary>Show the source text translated with its arguments.</summary>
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
        if (RichTextFormat.Build(Locale.Instance, mContent, mParam, true, nameof(ZuRichTextUI)) is not { } s)
        {
            return;
        }
        if (text == s)
        {
            SetVerticesDirty();
            return;
        }
        PreLoadTextToTexture(s);
        text = s;
    }

    /// <summary>Call the Lua style hook with this label and its style key (nothing when the game defines none).</summary>
    public void StyleHandle() => RuntimeRef.LuaManager?.TextStyleAction()?.Invoke(this, m_LanguageStyle);

    /// <summary>Apply the mirror switch's state: flip the x scale and swap left and right alignment.</summary>
    public void OverturnHandler()
    {
        var mirrored = TextMirror.Switch?.IsMirror ?? false;
        if (isMirror == mirrored)
        {
            return;
        }
        isMirror = mirrored;
        var s = Transform.localScale;
        s.x = MathF.Abs(s.x) * (mirrored ? -1f : 1f);
        Transform.localScale = s;
        alignment = alignment.Mirrored();
    }

    /// <summary>The size <paramref name="targetText"/> (or the current text, when empty) needs in this label: (width, height).</summary>
    public Vector2 GetTextSize(string? targetText) => RichTextSizing.Measure(this, targetText);

    /// <summary>Make the gradient preset registered under <paramref name="name"/>'s hash the label's; false (label unchanged) when none is.</summary>
    public bool SetColorGP(string? name)
    {
        if (!RichTextRegistry.TryGetGradient(RichTextRegistry.NameHash(name), out var gradient))
        {
            return false;
        }
        colorGradientPreset = gradient;
        return true;
    }

    /// <summary>Have <paramref name="characters"/> ready in the first fallback font's atlas, so they draw without a later atlas update.</summary>
    public void PreLoadTextToTexture(string? characters)
    {
        var fallbacks = EffectiveFont.fallbackFontTable;
        if (fallbacks.Count > 0 && !string.IsNullOrEmpty(characters) && fallbacks[0] is { } first && first != null)
        {
            first.RequestCharactersInTexture(characters);
        }
    }
}

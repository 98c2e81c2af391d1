namespace ZU;

/// <summary>A format argument of a localised text: <see cref="content"/>, looked up with <see cref="Locale.GetText"/> first when <see cref="needTranslate"/>.</summary>
public struct LocaleTextParam
{
    /// <summary>The argument text.</summary>
    public string content;

    /// <summary>Whether <see cref="content"/> is itself translated before it is inserted.</summary>
    public bool needTranslate;

    /// <summary>An argument inserted as it stands.</summary>
    public LocaleTextParam(string content)
    {
        this.content = content;
        needTranslate = false;
    }

    /// <summary>An argument translated first when <paramref name="needTranslate"/>.</summary>
    public LocaleTextParam(string content, bool needTranslate)
    {
        this.content = content;
        this.needTranslate = needTranslate;
    }
}

using Engine;

namespace ZU;

/// <summary>
/// Makes a UI rich-text label follow the active language, exactly as <see cref="TextLocale"/> does for a
/// plain label: the authored text is the source, shown translated with its arguments now and after every
/// switch (also while inactive); a text beginning with "@" is never shown.
/// </summary>
public class RichTextLocale : LocaleLabel<RichTextLabel, object?>
{
    public RichTextLocale()
        : base(nameof(RichTextLocale), "rich-text label")
    {
    }

    // Lua contract: the game's scripts use this name; keep the spelling.
    public RichTextLabel? _mText
    {
        get => ResolveLabel();
        set => mText = value;
    }

    protected override string ReadLabel(RichTextLabel label) => label.text;

    protected override void WriteLabel(RichTextLabel label, string text) => label.text = text;
}

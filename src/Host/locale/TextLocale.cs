using Engine.UI;

namespace ZU;

/// <summary>
/// Makes a UI label follow the active language: the label's authored text is the source text, shown
/// translated (with its format arguments: all <see cref="LocaleTextParam"/>, or any values by their string
/// form) now and again after every language switch, also while the label is inactive. A text that begins
/// with "@" is an authoring placeholder and is never shown.
/// </summary>
public class TextLocale : LocaleLabel<Text, object?>
{
    public TextLocale()
        : base(nameof(TextLocale), "Text label")
    {
    }

    /// <summary>The label, resolved (and shown translated) on first use when none is set.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Text? _mText
    {
        get => ResolveLabel();
        set => mText = value;
    }

    protected override string ReadLabel(Text label) => label.text;

    protected override void WriteLabel(Text label, string text) => label.text = text;
}

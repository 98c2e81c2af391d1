using Engine;

namespace ZU;

/// <summary>
/// Makes a world-space rich-text label follow the active language. Its arguments are all
/// <see cref="LocaleTextParam"/>, each translated only when it asks to be. Not offered to Lua.
/// </summary>
public class MeshTextLocale : LocaleLabel<RichTextMesh, LocaleTextParam>
{
    public MeshTextLocale()
        : base(nameof(MeshTextLocale), "world rich-text label")
    {
    }

    protected override string ReadLabel(RichTextMesh label) => label.text;

    protected override void WriteLabel(RichTextMesh label, string text) => label.text = text;
}

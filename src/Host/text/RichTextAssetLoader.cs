using Engine;

namespace ZU;

/// <summary>
/// Registers the game's font materials and colour gradients with the rich-text renderer before its first
/// frame, so markup and <see cref="ZuRichTextUI.SetColorGP"/> can name them: the registry is cleared, then
/// each material and each present gradient is filed under its name hash unless that hash is taken.
/// </summary>
public class RichTextAssetLoader : Behaviour
{
    public FontMaterial?[]? m_allFontMaterials;

    public ColorGradient?[]? m_allFontGradient;

    protected override void Start() => Register();

    /// <summary>The registration (also callable from Lua after changing the arrays).</summary>
    public void Register()
    {
        RichTextRegistry.Clear();
        foreach (var m in m_allFontMaterials ?? [])
        {
            if (m != null)
            {
                RichTextRegistry.TryAddMaterial(RichTextRegistry.NameHash(m.name), m);
            }
        }
        foreach (var g in m_allFontGradient ?? [])
        {
            if (g != null)
            {
                RichTextRegistry.TryAddGradient(RichTextRegistry.NameHash(g.name), g);
            }
        }
    }

    /// <summary>The hash the registry files <paramref name="name"/> under.</summary>
    public static int NameHash(string? name) => RichTextRegistry.NameHash(name);
}

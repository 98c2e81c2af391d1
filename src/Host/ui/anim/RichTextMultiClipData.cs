using Engine.UI;

namespace ZU;

/// <summary>The run-time form of a <see cref="RichTextMultiClip"/>: the clip's values with the label resolved.</summary>
public sealed class RichTextMultiClipData
{
    public RichTextMultiClipData(RichTextMultiClip clip, ZuRichTextUI? fallback)
    {
        Clip = clip;
        TextUgui = clip.TextUgui != null ? clip.TextUgui : fallback;
    }

    /// <summary>The authored values (channels, eases, delays).</summary>
    public RichTextMultiClip Clip { get; }

    public ZuRichTextUI? TextUgui { get; }

    public double CustomClipStart => Clip.CustomClipStart;

    public double CustomClipEnd => Clip.CustomClipEnd;
}

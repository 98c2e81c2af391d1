/*
 * Copies a clip's authored values into a separate object from which RichTextBehaviour starts a
 * run, built anew for each clip whenever the mixer restarts its runs.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZU;

/// <summary>The run-time form of a <see cref="RichTextClip"/>: the same values, the label resolved.</summary>
public sealed class RichTextClipData
{
    public ZuRichTextUI? TextUgui;
    public double CustomClipStart;
    public double CustomClipEnd;
    public AnimationType animatorType;
    public AnimFontType animFontType;
    public Ease ease;
    public Vector3 endValue;
    public Color color;
    public float alpha;
    public string typeWriter = "";

    /// <summary>
    /// The clip's own label wins over the fallback, which the mixer takes from the track binding.
    /// TextUgui stays null when neither exists, and the mixer then skips the clip.
    /// </summary>
    public static RichTextClipData From(RichTextClip c, ZuRichTextUI? fallback) => new()
    {
        TextUgui = c.textUgui != null ? c.textUgui : fallback,
        CustomClipStart = c.CustomClipStart,
        CustomClipEnd = c.CustomClipEnd,
        animatorType = c.animatorType,
        animFontType = c.animFontType,
        ease = c.ease,
        endValue = c.endValue,
        color = c.color,
        alpha = c.alpha,
        typeWriter = c.typeWriter ?? "",
    };
}

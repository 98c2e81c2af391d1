using Engine;
using Engine.Timeline;
using Engine.Tweening;
using Engine.UI;

namespace ZU;

/// <summary>A clip of a <see cref="RichTextTrack"/>: one per-character animation (or a typewriter) of a label.</summary>
[Serializable]
public class RichTextClip : TimelineClip
{
    /// <summary>The animated label (the engine's text component until the rich-text label replaces it); the track's binding when unset.</summary>
    public ZuRichTextUI? textUgui;
    public double CustomClipStart;
    public double CustomClipEnd;
    public AnimationType animatorType;
    public AnimFontType animFontType;
    public Ease ease = Ease.Linear;
    public Vector3 endValue;
    public Color color = Color.white;
    public float alpha = 1f;
    public string typeWriter = "";
}

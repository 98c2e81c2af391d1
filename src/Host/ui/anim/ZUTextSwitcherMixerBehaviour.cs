/*
 * Writes the text and colour of weighted switcher clips to the bound label. ProcessFrame walks the
 * inputs, and each clip heavier than those before it advances two clocks and may update the label.
 * TatalTime adds up since the last reset and selects the opening or fading phase, while
 * CerrentTime spaces the writes and returns to zero after each. When no clip dominates, the typing
 * and fade state starts over with the default text, which stopping the graph also restores.
 */
using Engine;
using Engine.Timeline;
using Engine.Tweening;
using Engine.UI;

namespace ZU;

/// <summary>
/// The text switcher's mixer: the dominant clip's text is typed out one character per
/// duration / (length × 1.5), or set again every 0.05 s during its first half second and faded in steps of
/// 0.1 over its last half second. With no clip dominating the label goes back to its default (empty) text.
/// </summary>
public sealed class ZUTextSwitcherMixerBehaviour : TrackMixer
{
    public const float SetInterval = 0.05f;
    public const float EdgeSeconds = 0.5f;

    public ZuRichTextUI? m_TrackBinding;
    public string m_DefaultText = "";
    public Color m_DefaultColor = Color.white;
    public float TatalTime;
    public float CerrentTime;
    public int textLengh;
    public float AlphaLerp = 1f;
    public bool IsType;

    public override void ProcessFrame(in MixerFrame frame)
    {
        if (binding is not ZuRichTextUI label || label == null) { return; }
        m_TrackBinding = label;
        if (!label.Enabled) { label.Enabled = true; }
        var dt = frame.deltaTime;
        var largest = 0f;
        var total = 0f;
        var nonZero = 0;
        for (var i = 0; i < inputCount; i++)
        {
            var w = frame.weights[i];
            total += w;
            if (w > 0f) { nonZero++; }
            if (GetInput(i) is not ZUTextSwitcherClip clip) { continue; }
            var b = clip.template;
            IsType = b.IsType;
            // Weights 0.3 then 0.7 both pass and the later clip writes last; in the reverse order
            // the second is skipped.
            if (w <= largest) { continue; }
            largest = w;
            TatalTime += dt;
            CerrentTime += dt;
            if (IsType)
            {
                var length = RichTextTyping.VisibleLength(b.text);
                // Ten visible characters in a 3 s clip give 3 / 15 = 0.2 s per character, so
                // typing takes about two thirds of the clip. One pass adds at most one character.
                if (length > 0 && CerrentTime > clip.duration / (length * 1.5) && textLengh < length)
                {
                    textLengh++;
                    label.text = RichTextTyping.Prefix(b.text, textLengh);
                    label.color = b.color;
                    CerrentTime = 0f;
                }
            }
            else if (TatalTime <= EdgeSeconds)
            {
                if (CerrentTime > SetInterval)
                {
                    AlphaLerp = 1f;
                    label.text = b.text;
                    label.color = b.color;
                    CerrentTime = 0f;
                }
            }
            else if (AlphaLerp > 0f && TatalTime > clip.duration - EdgeSeconds && CerrentTime > SetInterval)
            {
                // Ten steps of 0.1, each more than 0.05 s apart, fill the last half second. The
                // factor scales the clip's own alpha, so 0.8 at factor 0.5 shows as 0.4.
                AlphaLerp = Math.Max(0f, AlphaLerp - 0.1f);
                label.text = b.text;
                var c = b.color;
                c.a *= AlphaLerp;
                label.color = c;
                CerrentTime = 0f;
            }
        }
        // A single active input keeps the label as it is, however low its weight.
        if (nonZero == 1) { return; }
        // Weights 0.2 and 0.3 leave 0.5 uncovered, more than the largest, so the default returns.
        // With no active input, 0 < 1 does the same.
        if (largest < 1f - total)
        {
            TatalTime = 0f;
            // Lets the next typed clip begin again from its first character.
            textLengh = 0;
            AlphaLerp = 1f;
            label.text = m_DefaultText;
        }
    }

    public override void OnGraphStop()
    {
        if (m_TrackBinding != null) { m_TrackBinding.text = m_DefaultText; }
    }
}

using Engine.Timeline;
using Engine.UI;

namespace ZU;

/// <summary>
/// The mixer of a <see cref="RichTextTrack"/>: on its first frame, and whenever the timeline jumps by more
/// than 0.05 s, it clears its run and starts every clip again from the current time, so scrubbing moves the
/// text exactly; then, if it drives (<see cref="TextTweenDriver"/>), it steps the manual tweens by the
/// frame's delta.
/// </summary>
public sealed class RichTextBehaviour : TrackMixer
{
    public const double JumpSeconds = 0.05;

    public readonly RichTextTweenAnim anim = new();
    public bool init;
    public bool addAnim;
    public double lastTime;

    public override void ProcessFrame(in MixerFrame frame)
    {
        var t = frame.time;
        if (!addAnim || Math.Abs(t - lastTime) > JumpSeconds)
        {
            anim.ClearTween();
            var ahead = TextTweenDriver.StepStillToCome(this, frame.deltaTime);
            for (var i = 0; i < inputCount; i++)
            {
                if (GetInput(i) is not RichTextClip clip) { continue; }
                var d = RichTextClipData.From(clip, binding as ZuRichTextUI);
                if (d.TextUgui == null) { continue; }
                anim.PlayAnim(d.TextUgui, d.animatorType, d.animFontType, d.endValue, d.color, d.alpha, d.ease,
                    (float)(d.CustomClipEnd - d.CustomClipStart), (float)(d.CustomClipStart - t) + ahead, d.typeWriter);
            }
            addAnim = true;
            init = true;
        }
        lastTime = t;
        if (!TextTweenDriver.Claim(this)) { return; }
        TextTweenDriver.Step(this, frame.deltaTime);
    }

    public override void OnBehaviourPause()
    {
        anim.ClearTween();
        TextTweenDriver.Release(this);
        init = false;
        addAnim = false;
    }

    public override void OnGraphStop()
    {
        anim.ClearTween();
        TextTweenDriver.Release(this);
        init = false;
        addAnim = false;
    }

    public override void OnPlayableDestroy() => TextTweenDriver.Release(this);
}

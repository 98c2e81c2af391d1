/*
 * Starts one text run per clip and keeps it in a dictionary keyed by the clip, so a clip that has
 * run is not started again until the dictionary is emptied. ProcessFrame claims the shared driver
 * slot, starts the runs that are due and steps the tweens last, so new runs also receive this
 * frame's step. Pausing and stopping the graph both end in Forget, which frees the slot and clears
 * the runs.
 */
using Engine.Timeline;
using Engine.UI;

namespace ZU;

/// <summary>
/// The mixer of a <see cref="RichTextMultiTrack"/>: hides the clip labels when the graph starts and after a
/// jump of more than 1 s, starts one run per clip when its weight reaches 1, and steps the manual tweens
/// when it drives (<see cref="TextTweenDriver"/>).
/// </summary>
public sealed class RichTextMultiBehaviour : TrackMixer
{
    public const double JumpSeconds = 1.0;

    public readonly Dictionary<RichTextMultiClip, RichTextMultiTweenAnim> anims = new();
    public bool init;
    public bool addAnim;
    public double lastTime;

    public override void ProcessFrame(in MixerFrame frame)
    {
        var drives = TextTweenDriver.Claim(this);
        var t = frame.time;
        if (!addAnim || Math.Abs(t - lastTime) > JumpSeconds)
        {
            HideLabels();
            addAnim = true;
            init = true;
        }
        for (var i = 0; i < inputCount; i++)
        {
            // The weight must be exactly 1, so a clip that is still blending in waits.
            if (frame.weights[i] != 1f || GetInput(i) is not RichTextMultiClip clip || anims.ContainsKey(clip)) { continue; }
            var data = new RichTextMultiClipData(clip, binding as ZuRichTextUI);
            if (data.TextUgui == null) { continue; }
            var run = new RichTextMultiTweenAnim();
            anims[clip] = run;
            // A clip starting at 2.0 s and first seen at 2.5 s with a 0.02 s step to come gets
            // -0.48; after that step the run stands at 0.5 s.
            run.PlayAnim(data, (float)(clip.CustomClipEnd - clip.CustomClipStart),
                (float)(clip.CustomClipStart - t) + TextTweenDriver.StepStillToCome(this, frame.deltaTime));
        }
        lastTime = t;
        if (drives) { TextTweenDriver.Step(this, frame.deltaTime); }
    }

    private void HideLabels()
    {
        for (var i = 0; i < inputCount; i++)
        {
            // Looks only at a label set on the clip itself; one taken from the track binding is
            // not hidden here.
            if (GetInput(i) is RichTextMultiClip { TextUgui: { } label } && label != null && label.SceneObject.ActiveSelf)
            {
                label.SceneObject.SetActive(false);
            }
        }
    }

    public override void OnGraphStart() => HideLabels();

    public override void OnBehaviourPause() => Forget();

    public override void OnGraphStop() => Forget();

    public override void OnPlayableDestroy() => TextTweenDriver.Release(this);

    private void Forget()
    {
        TextTweenDriver.Release(this);
        init = false;
        addAnim = false;
        foreach (var run in anims.Values) { run.ClearTween(); }
        anims.Clear();
    }
}

/*
 * Plays one multi-channel clip on one label. PlayAnim shows the label, sets its text, applies the
 * start values, then fills one sequence per animation type and starts them all with the same
 * delay. Sequences and timer are in manual mode, so they advance with the update that
 * TextTweenDriver issues. ClearTween ends the run, called either by the timer when the clip's
 * length is over or by the mixer when it pauses or its graph stops.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// One run of a multi-channel text clip: one manual sequence per animation type, each character's channel
/// tweens joined into the sequence of its type, and a timer over the clip's length whose end clears the run.
/// </summary>
[LuaBind]
public sealed class RichTextMultiTweenAnim
{
    private readonly Dictionary<AnimationType, Sequence> _sequences = new();
    private readonly List<TextCharAnimator> _animators = new();
    private Tween? _timer;

    public IReadOnlyList<TextCharAnimator> animators => _animators;

    public int sequenceCount => _sequences.Count;

    public void PlayAnim(RichTextMultiClipData behaviour, float duration, float delayTime)
    {
        var label = behaviour.TextUgui;
        if (label == null) { return; }
        var c = behaviour.Clip;
        label.SceneObject.SetActive(true);
        // The text has to be set before characterCount is read below, since that count decides how
        // many characters get tweens.
        label.text = c.typeWriter ?? "";
        var animator = RichTextTweenAnim.AnimatorFor(label);
        _animators.Add(animator);

        // The tween moves the label to the position it already has, so it serves purely as a clock
        // of the clip's length.
        var timer = label.Transform.TweenLocalPosition(label.Transform.localPosition, duration);
        timer.SetTarget(null);
        timer.OnComplete(ClearTween);
        _timer = timer;
        RichTextTweenAnim.StartManual(timer, delayTime);
        // StartManual turns auto-kill off, so this must come after it for the timer to be dropped
        // at its end.
        timer.SetAutoKill(true);

        var col = label.color;
        // Overwrites the label's own alpha: 0 when a colour or alpha start value is used,
        // otherwise 1.
        col.a = c.useColorStartValue || c.useAlphaStartValue ? 0f : 1f;
        label.color = col;

        var n = animator.characterCount;
        for (var i = 0; i < n; i++)
        {
            // The start flags are tested apart from the channel switches, so a start value applies
            // even when its channel has no tween.
            if (c.useLocalMoveStartValue) { Now(animator.TweenCharOffset(i, c.localMoveStartValue, 0f)); }
            if (c.useScaleStartValue) { Now(animator.TweenCharScale(i, c.scaleStartValue, 0f)); }
            if (c.useRotateStartValue) { Now(animator.TweenCharRotation(i, c.rotateStartValue + animator.Transform.localEulerAngles, 0f)); }
            if (c.useColorStartValue) { Now(animator.TweenCharColor(i, c.colorStartValue, 0f)); }
            if (c.useAlphaStartValue) { Now(animator.TweenCharAlpha(i, c.alphaStartValue, 0f)); }
        }
        // Needs the start values in place, because a local move adds the character's present
        // offset to its end value: a start offset of y 10 with an end value of y -10 aims at y 0.
        for (var i = 0; i < n; i++)
        {
            if (c.localMove) { InsertTween(animator, i, n, AnimationType.LocalMove, c.animFontType, c.localMoveEndValue, Color.white, 1f, c.localMoveEase, Len(c.localMoveDuration, duration), c.localMoveDelay); }
            if (c.rotate) { InsertTween(animator, i, n, AnimationType.LocalRotate, c.animFontType, c.rotateEndValue, Color.white, 1f, c.rotateEase, Len(c.rotateDuration, duration), c.rotateDelay); }
            if (c.scale) { InsertTween(animator, i, n, AnimationType.Scale, c.animFontType, c.scaleEndValue, Color.white, 1f, c.scaleEase, Len(c.scaleDuration, duration), c.scaleDelay); }
            if (c.color) { InsertTween(animator, i, n, AnimationType.Color, c.animFontType, Vector3.zero, c.colorEndValue, 1f, c.colorEase, Len(c.colorDuration, duration), c.colorDelay); }
            if (c.alpha) { InsertTween(animator, i, n, AnimationType.Fade, c.animFontType, Vector3.zero, Color.white, c.alphaEndValue, c.alphaEase, Len(c.alphaDuration, duration), c.alphaDelay); }
        }
        foreach (var s in _sequences.Values) { RichTextTweenAnim.StartManual(s, delayTime); }
    }

    /// <summary>
    /// A channel duration of zero or less falls back to the clip's length.
    /// </summary>
    private static float Len(float channel, float clip) => channel > 0f ? channel : clip;

    // A start value applies at once: a zero-length tween completes on its first step.
    private static void Now(Tween t)
    {
        t.SetUpdate(UpdateType.Manual);
        t.Goto(0f);
    }

    /// <summary>Join one character's tween into the sequence of its type.</summary>
    public void InsertTween(TextCharAnimator animator, int idx, int totalCount, AnimationType type, AnimFontType fontType, Vector3 endValue,
        Color color, float alpha, Ease ease, float duration, float tweenDelay)
    {
        // With Single timing, 4 characters over 2 s get 0.5 s each: the first waits only the
        // channel delay, the others that delay plus 0.5 s.
        if (DoAnimByType(animator, idx, totalCount, type, fontType, endValue, color, alpha, ease, duration, tweenDelay) is { } t)
        {
            GetSequence(type).Join(t);
        }
    }

    public static Tween? DoAnimByType(TextCharAnimator animator, int idx, int totalCount, AnimationType type, AnimFontType fontType, Vector3 endValue,
        Color color, float alpha, Ease ease, float duration, float tweenDelay) =>
        RichTextTweenAnim.DoAnimByType(animator, idx, totalCount, type, fontType, endValue, color, alpha, ease, duration, tweenDelay);

    /// <summary>The sequence of <paramref name="animationType"/>, made on first use.</summary>
    public Sequence GetSequence(AnimationType animationType)
    {
        if (!_sequences.TryGetValue(animationType, out var s))
        {
            s = Tween.NewSequence();
            s.SetUpdate(UpdateType.Manual);
            // Keeps a finished sequence alive so that ClearTween can still rewind it.
            s.SetAutoKill(false);
            _sequences[animationType] = s;
        }
        return s;
    }

    public void ClearTween()
    {
        foreach (var s in _sequences.Values)
        {
            // Rewinding before the kill takes the characters back to where the tweens began; a
            // kill alone would leave them where they stand.
            s.Rewind(true);
            s.Kill();
        }
        _sequences.Clear();
        var timer = _timer;
        // The field is emptied before the kill, so a nested call would find no timer. This method
        // is also the timer's own completion callback.
        _timer = null;
        timer?.Kill();
        _animators.Clear();
    }
}

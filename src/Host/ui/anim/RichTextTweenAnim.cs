using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// One run of a text clip: a typewriter, or one tween per visible character joined into a sequence. Its
/// tweens run in manual mode and move only when the timeline's text mixer steps them.
/// </summary>
[LuaBind]
public sealed class RichTextTweenAnim
{
    private readonly List<Sequence> _sequences = new();
    private readonly List<TextCharAnimator> _animators = new();

    public IReadOnlyList<Sequence> sequences => _sequences;

    public IReadOnlyList<TextCharAnimator> animators => _animators;

    public void PlayAnim(RichTextLabel target, AnimationType animationType, AnimFontType animFontType, Vector3 endValue, Color color, float alpha,
        Ease ease, float duration, float delayTime, string? typewriterText)
    {
        if (target == null) { return; }
        if (animationType == AnimationType.typewriter)
        {
            DoTypewriter(target, typewriterText ?? "", duration, ease, delayTime);
            return;
        }
        DoAnimSingle(target, animationType, animFontType, endValue, color, alpha, ease, duration, delayTime);
    }

    public void DoTypewriter(RichTextLabel target, string typewriterText, float duration, Ease ease, float delayTime)
    {
        target.text = "";
        var seq = Tween.NewSequence();
        seq.Append(target.TweenText(typewriterText, duration).SetEase(ease));
        _sequences.Add(seq);
        StartManual(seq, delayTime);
    }

    public void DoAnimSingle(RichTextLabel target, AnimationType animationType, AnimFontType animFontType, Vector3 endValue, Color color, float alpha,
        Ease ease, float duration, float delayTime)
    {
        var animator = AnimatorFor(target);
        _animators.Add(animator);
        var seq = Tween.NewSequence();
        var n = animator.characterCount;
        for (var i = 0; i < n; i++)
        {
            if (DoAnimByType(animator, i, n, animationType, animFontType, endValue, color, alpha, ease, duration) is { } t)
            {
                seq.Join(t);
            }
        }
        _sequences.Add(seq);
        StartManual(seq, delayTime);
    }

    /// <summary>The tween of visible character <paramref name="idx"/> of <paramref name="totalCount"/>, or null for a type without one.</summary>
    public static Tween? DoAnimByType(TextCharAnimator animator, int idx, int totalCount, AnimationType animationType, AnimFontType animFontType,
        Vector3 endValue, Color color, float alpha, Ease ease, float duration, float tweenDelay = 0f)
    {
        var share = totalCount > 0 ? duration / totalCount : duration;
        var d = animFontType == AnimFontType.All ? duration : share;
        Tween? t = animationType switch
        {
            AnimationType.Move => animator.TweenCharOffset(idx, endValue, d),
            AnimationType.LocalMove => animator.TweenCharOffset(idx, endValue + animator.GetCharOffset(idx), d),
            AnimationType.Rotate => animator.TweenCharRotation(idx, endValue, d),
            AnimationType.LocalRotate => animator.TweenCharRotation(idx, endValue + animator.Transform.localEulerAngles, d),
            AnimationType.Scale => animator.TweenCharScale(idx, endValue, d),
            AnimationType.Color => animator.TweenCharColor(idx, color, d),
            AnimationType.Fade => animator.TweenCharAlpha(idx, alpha, d),
            _ => null,
        };
        if (t == null) { return null; }
        var delay = animFontType == AnimFontType.Single && idx > 0 ? share : 0f;
        t.SetDelay(delay + tweenDelay).SetEase(ease);
        return t;
    }

    /// <summary>Rewind every sequence to its start (delays included) and drop it, then let go of the animators.</summary>
    public void ClearTween()
    {
        for (var i = _sequences.Count - 1; i >= 0; i--)
        {
            var s = _sequences[i];
            s.Rewind(true);
            s.Kill();
        }
        _sequences.Clear();
        _animators.Clear();
    }

    internal static TextCharAnimator AnimatorFor(RichTextLabel target)
    {
        var a = target.GetComponent<TextCharAnimator>();
        return a != null ? a : target.SceneObject.AddComponent<TextCharAnimator>();
    }

    /// <summary>Manual update, starting after <paramref name="delayTime"/>; a negative delay means the run is that far along already.</summary>
    internal static void StartManual(Tween seq, float delayTime)
    {
        seq.SetUpdate(UpdateType.Manual);
        // Kept alive at its end, so a jump back on the timeline can still rewind it.
        seq.SetAutoKill(false);
        if (delayTime >= 0f)
        {
            seq.SetDelay(delayTime);
        }
        else
        {
            seq.Goto(-delayTime);
        }
    }
}

using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// One-call tweens of common properties. Each targets the object it animates with a property name, so
/// <see cref="TweenRunner.Kill"/> finds it and <see cref="Tween.KillPrevious"/> replaces an earlier tween
/// of the same property.
/// </summary>
public static class TweenShortcutExtensions
{
    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 endValue, float duration) =>
        Tag(Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration), t, "localScale");

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        Tag(Tween.To(() => t.position, v => t.position = v, endValue, duration), t, "position");

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 endValue, float duration) =>
        Tag(Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration), t, "localPosition");

    public static Tweener<float> TweenAlpha(this Graphic g, float endValue, float duration) =>
        Tag(Tween.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration), g, "alpha");

    public static Tweener<Color> TweenColor(this Graphic g, Color endValue, float duration) =>
        Tag(Tween.To(() => g.color, c => g.color = c, endValue, duration), g, "color");

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tag(Tween.To(() => group.alpha, a => group.alpha = a, endValue, duration), group, "alpha");

    public static Tweener<float> TweenAlpha(this SpriteRenderer r, float endValue, float duration) =>
        Tag(Tween.To(() => r.color.a, a => { var c = r.color; c.a = a; r.color = c; }, endValue, duration), r, "alpha");

    /// <summary>Tween the float property <paramref name="name"/> of a material.</summary>
    public static Tweener<float> TweenFloat(this Material m, string name, float endValue, float duration) =>
        Tag(Tween.To(() => m.GetFloat(name), v => m.SetFloat(name, v), endValue, duration), m, "float:" + name);

    public static Tweener<float> TweenVolume(this AudioSource s, float endValue, float duration) =>
        Tag(Tween.To(() => s.volume, v => s.volume = v, endValue, duration), s, "volume");

    /// <summary>
    /// Type <paramref name="endValue"/> into a label over <paramref name="duration"/>: one more visible text
    /// element at a time, markup tags and surrogate pairs kept whole (<see cref="RichTextTyping"/>).
    /// </summary>
    public static Tweener<float> TweenText(this Text label, string endValue, float duration) =>
        Typing(label, v => label.text = v, endValue, duration);

    /// <summary>The same typing for a rich-text label.</summary>
    public static Tweener<float> TweenText(this RichTextLabel label, string endValue, float duration) =>
        Typing(label, v => label.text = v, endValue, duration);

    private static Tweener<float> Typing(Graphic label, Action<string> set, string endValue, float duration)
    {
        endValue ??= "";
        var total = RichTextTyping.VisibleLength(endValue);
        var shown = -1;
        var tween = Tween.To(() => 0f, v =>
        {
            var n = Math.Clamp((int)MathF.Floor(v + 1e-4f), 0, total);
            if (n != shown)
            {
                shown = n;
                set(RichTextTyping.Prefix(endValue, n));
            }
        }, total, duration);
        return Tag(tween, label, "text");
    }

    private static T Tag<T>(T tween, object target, string property) where T : Tween
    {
        tween.SetTarget(target, property);
        return tween;
    }
}

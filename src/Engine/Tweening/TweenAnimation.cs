using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A tween authored on an object in content: <see cref="target"/> (this object's transform when unset),
/// <see cref="property"/>, the end value (<see cref="endVector"/> for scales and positions,
/// <see cref="endFloat"/> for alpha and volume, <see cref="endColor"/> for colours), <see cref="duration"/>,
/// <see cref="ease"/>, <see cref="loops"/> (-1 endless) with <see cref="loopType"/>, <see cref="delay"/>, and
/// <see cref="playOnEnable"/>. <see cref="GetTotalDuration()"/> answers how long it runs.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    private Tween? _tween;

    public Component? target;
    public TweenProperty property;
    public Vector3 endVector = Vector3.one;
    public float endFloat;
    public Color endColor = Color.white;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    public int loops = 1;
    public LoopType loopType;
    public float delay;
    public bool playOnEnable = true;

    /// <summary>The running tween, or null.</summary>
    public Tween? tween => _tween is { IsKilled: false } t ? t : null;

    /// <summary>Seconds from the start to the end: delay plus duration times loops; infinity for endless loops.</summary>
    public float GetTotalDuration() =>
        loops < 0 ? float.PositiveInfinity : Math.Max(0f, delay) + Math.Max(0f, duration) * Math.Max(1, loops);

    /// <summary>The longest total duration of the tween animations on <paramref name="root"/> and below (0 when there are none).</summary>
    public static float GetTotalDuration(SceneObject root)
    {
        var d = 0f;
        foreach (var a in root.GetComponentsInChildren<TweenAnimation>(true)) { d = Math.Max(d, a.GetTotalDuration()); }
        return d;
    }

    /// <summary>Start (again) from the current values; a running one is killed first.</summary>
    public Tween? Play()
    {
        _tween?.Kill();
        _tween = Make();
        if (_tween == null)
        {
            Debug.LogWarning($"[TweenAnimation] {SceneObject.Name}: {property} cannot be animated on {(target != null ? target.GetType().Name : "nothing")}; nothing plays");
            return null;
        }
        _tween.SetEase(ease).SetLoops(loops, loopType).SetDelay(delay);
        return _tween;
    }

    public void Stop(bool complete = false)
    {
        _tween?.Kill(complete);
        _tween = null;
    }

    private Tween? Make()
    {
        var t = target != null ? target : Transform;
        return (property, t) switch
        {
            (TweenProperty.LocalScale, _) => t.Transform.TweenLocalScale(endVector, duration),
            (TweenProperty.LocalPosition, _) => t.Transform.TweenLocalPosition(endVector, duration),
            (TweenProperty.Position, _) => t.Transform.TweenPosition(endVector, duration),
            (TweenProperty.Alpha, Graphic g) => g.TweenAlpha(endFloat, duration),
            (TweenProperty.Alpha, CanvasGroup c) => c.TweenAlpha(endFloat, duration),
            (TweenProperty.Alpha, SpriteRenderer r) => r.TweenAlpha(endFloat, duration),
            (TweenProperty.Color, Graphic g) => g.TweenColor(endColor, duration),
            (TweenProperty.Color, SpriteRenderer r) => Tween.To(() => r.color, c => r.color = c, endColor, duration).SetTarget(r, "color"),
            (TweenProperty.Volume, AudioSource s) => s.TweenVolume(endFloat, duration),
            _ => null,
        };
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) { Play(); }
    }

    protected internal override void OnDisable() => Stop();
}

using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter: from the value the getter answers
/// when the delay has passed (or the value given to <see cref="From"/>) to <see cref="EndValue"/>.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    internal readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    internal T _start;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = endValue;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => _start;

    public T EndValue { get; private set; }

    /// <summary>Start from <paramref name="value"/> instead of the value found when the delay passes.</summary>
    public Tweener<T> From(T value)
    {
        Cool();
        _start = value;
        _hasFrom = true;
        return this;
    }

    public Tweener<T> ChangeEndValue(T value)
    {
        Cool();
        EndValue = value;
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom)
        {
            _start = _getter();
        }
    }

    protected override void Apply(float easedFraction, float roundTime)
    {
        // Floats, the most common kind, blend without the blend delegate (the branch is resolved when compiled).
        if (typeof(T) == typeof(float))
        {
            var a = Unsafe.As<T, float>(ref _start);
            var end = EndValue;
            var b = Unsafe.As<T, float>(ref end);
            var v = a + (b - a) * easedFraction;
            _setter(Unsafe.As<float, T>(ref v));
            return;
        }
        _setter(_lerp(_start, EndValue, easedFraction));
    }
}

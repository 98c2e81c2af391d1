/*
 * Holds the shared, stateless blend delegates that the typed Tween.To overloads pass to their
 * tweeners, created once instead of per tween.
 */
namespace Engine.Tweening;

/// <summary>Unclamped blends for the built-in value kinds (eases such as back and elastic overshoot 0..1).</summary>
internal static class TweenLerp
{
    /// <summary>
    /// From 10 to 20, t = 1.1 gives 21. TweenRunner inlines this formula for float tweens, so
    /// change both together or values jump between the two paths.
    /// </summary>
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 =
        static (a, b, t) => new Engine.Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 =
        static (a, b, t) => new Engine.Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static readonly Func<Vector4, Vector4, float, Vector4> Vector4 =
        static (a, b, t) => new Engine.Vector4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>
    /// Engine.Color is spelled out because plain Color here would mean this field.
    /// </summary>
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t);
}

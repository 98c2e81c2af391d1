/*
 * Holds a colour source as a mode plus the fields that mode reads, and resolves it to one colour
 * on demand. Constructors and conversions set the mode with its fields; Evaluate then reads only
 * those, so changing a field of another mode has no effect.
 */
namespace Engine;

/// <summary>A particle colour: one colour, a gradient, or a random pick between two colours or two gradients.</summary>
[Serializable]
public sealed class MinMaxGradient
{
    /// <summary>
    /// Starts as Color, so an untouched instance gives white. No constructor picks TwoGradients or
    /// RandomColor; set those here along with their gradients.
    /// </summary>
    public ParticleSystemGradientMode mode;
    public Color color = Color.white;
    public Color colorMin = Color.white;
    public Color colorMax = Color.white;
    public Gradient? gradient;
    public Gradient? gradientMin;
    public Gradient? gradientMax;

    public MinMaxGradient()
    {
    }

    public MinMaxGradient(Color color)
    {
        mode = ParticleSystemGradientMode.Color;
        this.color = color;
    }

    public MinMaxGradient(Gradient gradient)
    {
        mode = ParticleSystemGradientMode.Gradient;
        this.gradient = gradient;
    }

    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    /// <summary>
    /// RandomColor ignores time and uses lerp as the gradient position: lerp 0.25 reads the
    /// gradient at 0.25 whatever the time. A missing gradient counts as white.
    /// </summary>
    public Color Evaluate(float time, float lerp = 0.5f) => mode switch
    {
        ParticleSystemGradientMode.Color => color,
        ParticleSystemGradientMode.Gradient => gradient?.Evaluate(time) ?? Color.white,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, lerp),
        ParticleSystemGradientMode.TwoGradients => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, lerp),
        ParticleSystemGradientMode.RandomColor => gradient?.Evaluate(lerp) ?? Color.white,
        _ => Color.white,
    };
}

namespace Engine;

/// <summary>
/// A particle value: a constant, a curve, a random pick between two curves or two constants. Curves are
/// scaled by <see cref="curveMultiplier"/>; time runs 0-1 over whatever the value describes.
/// </summary>
[Serializable]
public sealed class MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;
    public AnimationCurve? curve;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;
    public float curveMultiplier = 1f;

    public MinMaxCurve()
    {
    }

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        this.constant = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        this.curve = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMultiplier = multiplier;
        curveMin = min;
        curveMax = max;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0-1), <paramref name="lerp"/> (0-1) choosing between the two ends of a random mode.</summary>
    public float Evaluate(float time, float lerp = 0.5f) => mode switch
    {
        ParticleSystemCurveMode.Constant => constant,
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * lerp,
        ParticleSystemCurveMode.Curve => (curve?.Evaluate(time) ?? 0f) * curveMultiplier,
        ParticleSystemCurveMode.TwoCurves => ((curveMin?.Evaluate(time) ?? 0f) * (1 - lerp) + (curveMax?.Evaluate(time) ?? 0f) * lerp) * curveMultiplier,
        _ => 0f,
    };
}

using Engine;

namespace ZU;

public static partial class Utilities
{
    /// <summary>Opacity at or below which a colour gradient counts as faded out (<see cref="CheckColorGradient"/>).</summary>
    public static float alphaLimit = 0.5f;

    /// <summary>
    /// How long the particle system on <paramref name="go"/> stays visible, in seconds: -1 when it loops, 0 when
    /// there is no usable system (missing, destroyed, or its renderer missing or disabled). Start delay, plus the
    /// lifetime shortened by the colour fades, plus the later of the last burst and the last continuous emission,
    /// over the simulation speed.
    /// </summary>
    public static float GetParticleDuration(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return 0f;
        }
        var ps = go.GetComponent<ParticleSystem>();
        var renderer = go.GetComponent<ParticleSystemRenderer>();
        if (!EngineObject.IsAlive(ps) || !EngineObject.IsAlive(renderer) || !renderer.Enabled)
        {
            return 0f;
        }
        var main = ps.main;
        if (main.loop)
        {
            return -1f;
        }
        var d = main.duration;
        var b = ps.colorBySpeed.enabled ? FadeFactor(CheckColorGradient(ps.colorBySpeed.color, 10)) : 1f;
        var c = ps.colorOverLifetime.enabled ? FadeFactor(CheckColorGradient(ps.colorOverLifetime.color, 20)) : 1f;
        if (!ps.emission.enabled)
        {
            return d;
        }
        var delay = GetDuration(main.startDelay, false, 10);
        var speed = main.simulationSpeed;
        var life = GetDuration(main.startLifetime, true, 10);
        var e = 0f;
        foreach (var burst in ps.emission.bursts)
        {
            var t = burst.time;
            var interval = burst.repeatInterval;
            if (interval <= 0f)
            {
                // A burst that cannot repeat fires once, at its time.
                e = MathF.Max(e, t);
                continue;
            }
            var k = (int)((d - t) / interval);
            var cycles = burst.cycleCount;
            var m = cycles <= 0 ? k + 1 : cycles >= k + 1 ? k : cycles - 1;
            e = MathF.Max(e, t + interval * m);
        }
        var f = 0f;
        var rate = GetDuration(ps.emission.rateOverTime, false, 10);
        if (rate > 0f)
        {
            var step = 1f / rate;
            var g = (int)(d / step);
            f = step * g == d ? step * (g - 1) : step * g;
        }
        if (speed <= 0f)
        {
            // A frozen system never ends.
            return -1f;
        }
        return (delay + c * b * life + MathF.Max(e, f)) / speed;
    }

    // A gradient still above the limit at its end (-1) leaves the whole lifetime visible.
    private static float FadeFactor(float checkedFraction) => checkedFraction < 0f ? 1f : checkedFraction;

    /// <summary>The largest value of the curve over 0-1 in <paramref name="num"/> steps (for a lifetime, the value minus the time still to run), and at least 0.</summary>
    public static float GetCurveLastTime(AnimationCurve? curve, bool isLifeTime, int num)
    {
        if (curve is null || num <= 0)
        {
            return 0f;
        }
        var best = 0f;
        for (var i = 0; i <= num; i++)
        {
            var t = i / (float)num;
            var v = curve.Evaluate(t);
            if (isLifeTime)
            {
                v -= 1f - t;
            }
            best = MathF.Max(best, v);
        }
        return best;
    }

    /// <summary>The longest a particle value can be: a constant, the larger of two constants, or the latest point of its curve(s); times the curve multiplier.</summary>
    public static float GetDuration(MinMaxCurve? curve, bool isLifeTime, int num)
    {
        if (curve is null)
        {
            return 0f;
        }
        var v = curve.mode switch
        {
            ParticleSystemCurveMode.Constant => curve.constant,
            ParticleSystemCurveMode.Curve => GetCurveLastTime(curve.curve, isLifeTime, num),
            ParticleSystemCurveMode.TwoCurves => MathF.Max(GetCurveLastTime(curve.curveMin, isLifeTime, num), GetCurveLastTime(curve.curveMax, isLifeTime, num)),
            ParticleSystemCurveMode.TwoConstants => MathF.Max(curve.constantMin, curve.constantMax),
            _ => 0f,
        };
        return v * curve.curveMultiplier;
    }

    /// <summary>
    /// The fraction of a lifetime after which a colour has faded out: 0 for a single transparent colour, 1 for
    /// other non-gradient modes; for a gradient, walking back from the end, the midpoint between the first
    /// time at or below <see cref="alphaLimit"/> and the next one above; 0 when it never rises above, -1 when
    /// it is above already at the end.
    /// </summary>
    public static float CheckColorGradient(MinMaxGradient? gradient, int num)
    {
        if (gradient is null)
        {
            return 1f;
        }
        if (gradient.mode == ParticleSystemGradientMode.Color && gradient.color.a <= 0f)
        {
            return 0f;
        }
        if (gradient.mode != ParticleSystemGradientMode.Gradient || gradient.gradient is null || num <= 0)
        {
            return 1f;
        }
        var result = -1f;
        for (var n = num; n >= 0; n--)
        {
            var t = n / (float)num;
            var a = gradient.gradient.EvaluateAlpha(t);
            if (a <= alphaLimit)
            {
                result = t;
                continue;
            }
            return result > 0f ? (result + t) / 2f : result;
        }
        return 0f;
    }
}

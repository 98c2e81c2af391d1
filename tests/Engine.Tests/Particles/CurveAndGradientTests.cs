/*
 * Checks the values that curves, gradients and the particle value types give at chosen times,
 * against numbers worked out by hand.
 */
namespace Engine.Tests.Particles;

/// <summary>Curves with tangents, gradients and the particle value modes.</summary>
public sealed class CurveAndGradientTests
{
    /// <summary>
    /// The line runs from (0, 0) to (1, 2). Times outside the keys take the nearest end, so -1
    /// gives 0 and 3 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void A_linear_curve_holds_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(t), 4);

    [Fact]
    public void Tangents_shape_the_span_between_keys()
    {
        // Flat ends ease in and out: a quarter of the way gives less than a quarter of the rise.
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // With flat tangents the span is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // An infinite tangent is a step.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
    }

    [Fact]
    public void Gradients_blend_or_step_colour_and_alpha_on_their_own_keys()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)], [new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        // Colour is three quarters of the way to blue, while alpha, whose keys start at 0.5, is
        // only halfway: (0.75 - 0.5) / 0.5.
        var mid = g.Evaluate(0.75f);
        Assert.Equal(0.25f, mid.r, 3);
        Assert.Equal(0.75f, mid.b, 3);
        Assert.Equal(0.5f, mid.a, 3);
        Assert.Equal(1f, g.EvaluateAlpha(0.1f));
        g.mode = GradientMode.Fixed;
        // Fixed mode takes the key at the end of the span, here alpha 0 at time 1.
        Assert.Equal(0f, g.EvaluateAlpha(0.75f));
    }

    [Fact]
    public void Min_max_values_answer_each_mode()
    {
        Assert.Equal(3f, new MinMaxCurve(3f).Evaluate(0.7f));
        // The second argument picks between the two constants: 2 + 0.25 × (4 - 2) = 2.5.
        Assert.Equal(2.5f, new MinMaxCurve(2f, 4f).Evaluate(0f, 0.25f));
        // The first argument multiplies the curve: 2 × 2 = 4.
        Assert.Equal(4f, new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 4)).Evaluate(0.5f));
        Assert.Equal(Color.green, new MinMaxGradient(Color.green).Evaluate(0.3f));
    }
}

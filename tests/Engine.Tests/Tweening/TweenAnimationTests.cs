/*
 * Sets up TweenAnimation components on scene objects and checks the length they report, their
 * effect on the object, and their answer to an impossible property. One test lets the component
 * start by itself when its object becomes active; the others switch playOnEnable off, to read the
 * duration or to call Play themselves.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>The tween component authored on objects: its total duration, playing on enable, and what it cannot animate.</summary>
public sealed class TweenAnimationTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The delay counts once, not per round: 0.25 + 3 * 0.5 = 1.75. A loop count of -1 has no end
    /// and gives infinity.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 0f, 1f)]
    [InlineData(0.5f, 3, 0.25f, 1.75f)]
    [InlineData(2f, -1, 0f, float.PositiveInfinity)]
    public void The_total_duration_is_the_delay_plus_every_round(float duration, int loops, float delay, float expected)
    {
        var a = new SceneObject("fx").AddComponent<TweenAnimation>();
        a.playOnEnable = false;
        (a.duration, a.loops, a.delay) = (duration, loops, delay);
        Assert.Equal(expected, a.GetTotalDuration());
    }

    [Fact]
    public void An_authored_scale_plays_when_enabled_and_the_longest_under_an_object_is_found()
    {
        var root = new SceneObject("fx");
        var child = new SceneObject("glow");
        child.Transform.SetParent(root.Transform, false);
        // Switched off before the component is added, so the settings below are in place when it
        // is enabled and plays.
        child.SetActive(false);
        var a = child.AddComponent<TweenAnimation>();
        a.endVector = new Vector3(2, 2, 2);
        a.duration = 1f;
        a.loops = 2;
        a.loopType = LoopType.Yoyo;
        // Two rounds of 1 s. The search from the root also counts the child that is still
        // inactive.
        Assert.Equal(2f, TweenAnimation.GetTotalDuration(root));
        child.SetActive(true);
        _t.Step(2);
        // Halfway through the first round from scale 1 to 2. The yoyo round then brings it back to
        // 1 after 2 s.
        Assert.Equal(1.5f, child.Transform.localScale.x);
        _t.Step(2);
        Assert.Equal(2f, child.Transform.localScale.x);
        _t.Step(4);
        Assert.Equal(1f, child.Transform.localScale.x);
    }

    [Fact]
    public void A_property_the_target_does_not_have_warns_and_plays_nothing()
    {
        using var console = new ConsoleCapture();
        var o = new SceneObject("fx", typeof(RectTransform));
        var a = o.AddComponent<TweenAnimation>();
        a.playOnEnable = false;
        a.property = TweenProperty.Volume;
        a.target = o.AddComponent<Image>();
        // An Image has no volume to animate, so Play returns null, and one warning names the
        // object, the property and the target's type.
        Assert.Null(a.Play());
        Assert.Single(console.With("[TweenAnimation] fx: Volume cannot be animated on Image"));
    }
}

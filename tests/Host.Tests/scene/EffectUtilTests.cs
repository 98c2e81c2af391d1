/*
 * Tests how long an effect lasts, as EffectUtil works it out from the particles, animations,
 * animators, tweens and timelines under one object. Parts run side by side, so the longest one
 * decides, and an endless part makes the whole effect endless, given as -1. The helpers build
 * small scenes from such parts. The later tests go below that, to the Utilities methods that
 * estimate a particle system from its delay, lifetime, fading and emission, with curves and
 * gradients checked on their own.
 */
using System.Globalization;
using Engine.Timeline;
using Engine.Tweening;

namespace Host.Tests.MapScenes;

/// <summary>Effect durations and the particle estimate they build on.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class EffectUtilTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    /// <summary>
    /// The limit is static and one test changes it, so it is read before the test and put back in
    /// Dispose for those that follow.
    /// </summary>
    private readonly float _limit = Utilities.alphaLimit;

    public void Dispose()
    {
        Utilities.alphaLimit = _limit;
        _loop.Dispose();
    }

    private static ParticleSystem Particles(SceneObject parent, Action<ParticleSystem> setup)
    {
        var o = new SceneObject("sparks");
        // Inactive during setup, so that the system does not start with default values before the
        // caller has set its own.
        o.SetActive(false);
        o.Transform.SetParent(parent.Transform, false);
        var ps = o.AddComponent<ParticleSystem>();
        // A system whose renderer is disabled counts as 0 seconds, so the part gets an enabled one
        // here.
        o.AddComponent<ParticleSystemRenderer>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    private static AnimationClip Clip(float length, bool loop = false) => new() { Name = "clip", length = length, isLooping = loop };

    /// <summary>Emission off: the estimate is the duration alone.</summary>
    private static void Plain(ParticleSystem p, float duration)
    {
        p.main.loop = false;
        p.main.duration = duration;
        p.emission.enabled = false;
    }

    [Fact]
    public void Two_second_particles_and_a_three_second_animation_give_3_a_looping_animator_gives_endless_and_empty_gives_0()
    {
        var fx = new SceneObject("chest fx");
        Particles(fx, p => Plain(p, 2f));
        var anim = new SceneObject("lid");
        anim.Transform.SetParent(fx.Transform, false);
        anim.AddComponent<Engine.Animation>().clip = Clip(3f);
        // The parts overlap: the result is the larger of 2 and 3, not their sum.
        Assert.Equal(3f, EffectUtil.GetEffectDuration(fx));

        var controller = new RuntimeAnimatorController();
        controller.AddState("glow", Clip(1f, loop: true));
        var animator = new SceneObject("glow");
        animator.Transform.SetParent(fx.Transform, false);
        animator.AddComponent<Animator>().runtimeAnimatorController = controller;
        // The looping clip is only 1 second long, yet it outranks the 3 seconds of the lid.
        Assert.Equal(EffectUtil.InfiniteDuration, EffectUtil.GetEffectDuration(fx));

        Assert.Equal(0f, EffectUtil.GetEffectDuration(new SceneObject("empty")));
    }

    /// <summary>One effect part under a fresh object, by name: "tween" duration/loops/delay, "timeline" end, "particles" duration.</summary>
    private static void AddPart(SceneObject fx, string part)
    {
        // The first word picks the kind and the rest are its numbers, read with the invariant
        // culture so that "0.5" parses the same on each machine.
        var bits = part.Split(' ');
        var child = new SceneObject(bits[0]);
        child.Transform.SetParent(fx.Transform, false);
        switch (bits[0])
        {
            case "tween":
                var t = child.AddComponent<TweenAnimation>();
                // Neither this tween nor the timeline below starts by itself, yet both are
                // expected to count: their durations come from the settings, not from playing.
                t.playOnEnable = false;
                t.duration = float.Parse(bits[1], CultureInfo.InvariantCulture);
                t.loops = int.Parse(bits[2], CultureInfo.InvariantCulture);
                t.delay = float.Parse(bits[3], CultureInfo.InvariantCulture);
                break;
            case "timeline":
                var asset = child.AddComponent<TimelineAsset>();
                var track = new SceneObject("track");
                track.Transform.SetParent(child.Transform, false);
                var end = double.Parse(bits[1], CultureInfo.InvariantCulture);
                // Two clips back to back: for an end of 4 they cover 0 to 2 and 2 to 4, so the
                // right answer is the end of the last clip, not the length of the longest.
                track.AddComponent<ZUTextSwitcherTrack>().clips.AddRange([new ZUTextSwitcherClip { start = 0, duration = end / 2 }, new ZUTextSwitcherClip { start = end / 2, duration = end / 2 }]);
                var director = child.AddComponent<PlayableDirector>();
                director.playOnAwake = false;
                director.playableAsset = asset;
                break;
            // Any other word lands here too, so a misspelt kind would be built as particles.
            default:
                Particles(child, p => Plain(p, float.Parse(bits[1], CultureInfo.InvariantCulture)));
                break;
        }
    }

    [Theory]
    // delay + duration × loops
    [InlineData("tween 2 2 0.5", 4.5f, 4.5f, 0f)]
    [InlineData("tween 2 -1 0", -1f, -1f, 0f)]
    // A shorter tween beside an endless one does not hide it.
    [InlineData("tween 1 1 0|tween 3 -1 0", -1f, -1f, 0f)]
    [InlineData("timeline 4|particles 2", 4f, 0f, 4f)]
    [InlineData("timeline 1|timeline 3|tween 2 1 0", 3f, 2f, 3f)]
    [InlineData("particles 2|tween 0.5 -1 0|timeline 4", -1f, -1f, 4f)]
    public void Tweens_and_timelines_count_and_any_endless_part_makes_the_effect_endless(string parts, float effect, float tweens, float timelines)
    {
        var fx = new SceneObject("fx");
        foreach (var part in parts.Split('|'))
        {
            AddPart(fx, part);
        }
        // In the last row the endless tween turns the effect into -1, while the timeline alone
        // still reports 4. A kind with no parts reports 0.
        Assert.Equal(effect, EffectUtil.GetEffectDuration(fx), 4);
        Assert.Equal(tweens, EffectUtil.GetTweenDuration(fx), 4);
        Assert.Equal(timelines, EffectUtil.GetTimeLineDuration(fx), 4);
    }

    [Fact]
    public void Parts_count_only_when_they_play_and_an_animator_clip_can_be_named()
    {
        var fx = new SceneObject("fx");
        var a = fx.AddComponent<Engine.Animation>();
        a.clip = Clip(4f);
        // An animation that does not start by itself adds nothing, even with a 4 second clip.
        a.playAutomatically = false;
        Assert.Equal(0f, EffectUtil.GetAnimationDuration(fx));

        var controller = new RuntimeAnimatorController();
        var open = Clip(1.5f);
        open.Name = "open";
        var other = Clip(9f);
        other.Name = "close";
        controller.AddState("open", open);
        controller.AddState("close", other);
        fx.AddComponent<Animator>().runtimeAnimatorController = controller;
        // With no name given, the state added first answers with 1.5, although the other clip is
        // longer.
        Assert.Equal(1.5f, EffectUtil.GetAnimatorDuration(fx, null));
        Assert.Equal(9f, EffectUtil.GetAnimatorDuration(fx, "close"));

        var ps = Particles(fx, p => Plain(p, 2f));
        // Particles that are not drawn do not lengthen the effect: 0 instead of the 2 seconds set
        // above.
        ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.Enabled = false;
        Assert.Equal(0f, Utilities.GetParticleDuration(ps.SceneObject));
    }

    [Fact]
    public void A_gradient_transparent_from_0_6_with_limit_0_5_fades_at_0_575()
    {
        var g = new Gradient();
        // Cutting 0 to 1 into 20 steps puts samples at 0.55, where alpha is still 1, and at 0.6,
        // where it is 0 and so under the limit. The answer is the middle of the two, 0.575.
        g.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.59f), new GradientAlphaKey(0f, 0.6f)]);
        Utilities.alphaLimit = 0.5f;
        Assert.Equal(0.575f, Utilities.CheckColorGradient(new MinMaxGradient(g), 20), 4);
        // A single colour has no moment of fading: transparent gives 0, so no lifetime counts, and
        // opaque gives 1, the whole of it.
        Assert.Equal(0f, Utilities.CheckColorGradient(new MinMaxGradient(new Color(1, 1, 1, 0)), 20));
        Assert.Equal(1f, Utilities.CheckColorGradient(new MinMaxGradient(Color.white), 20));
        // Opaque to the end: never at or below the limit.
        Assert.Equal(-1f, Utilities.CheckColorGradient(new MinMaxGradient(new Gradient()), 20));
    }

    [Fact]
    public void The_estimate_adds_delay_faded_lifetime_and_the_last_emission_over_the_speed()
    {
        var fx = new SceneObject("fx");
        var ps = Particles(fx, p =>
        {
            p.main.loop = false;
            p.main.duration = 2f;
            p.main.startDelay = 0.5f;
            // The longer of the two lifetimes, 3, goes into the estimate, as the last particle
            // might live that long.
            p.main.startLifetime = new MinMaxCurve(1f, 3f);
            p.main.simulationSpeed = 2f;
            // Four a second means one every 0.25 seconds. The last one before the duration of 2
            // comes at 1.75, later than the last burst at 1.3, and only the later of the two is
            // added.
            p.emission.rateOverTime = 4f;
            p.emission.bursts = [new ParticleBurst(0.5f, 10, 3, 0.4f)];
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.49f), new GradientAlphaKey(0f, 0.5f)]);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = fade;
        });
        // Lifetime 3 faded at (0.5 + 0.45) / 2 = 0.475; bursts at 0.5 + 0.4 * 2 = 1.3; the rate's last particle at 0.25 * 7 = 1.75.
        Assert.Equal((0.5f + 0.475f * 3f + 1.75f) / 2f, Utilities.GetParticleDuration(ps.SceneObject), 4);

        // With no steady rate left, the burst alone sets the time of the last emission.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(1.7f, 10, 0, 0f)];
        // An interval of 0 counts its time once instead of dividing by it.
        Assert.Equal((0.5f + 0.475f * 3f + 1.7f) / 2f, Utilities.GetParticleDuration(ps.SceneObject), 4);

        // A looping system has no end, so delay, lifetime and emission no longer matter and the
        // result is -1.
        ps.main.loop = true;
        Assert.Equal(-1f, Utilities.GetParticleDuration(ps.SceneObject));
    }

    /// <summary>
    /// The curve falls from 3 at time 0 to 0 at time 1. Without the lifetime rule the answer is
    /// simply its largest value, 3.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    // 3 - 3t less the (1 - t) still to run is 2 - 2t: largest at the start.
    [InlineData(true, 2f)]
    public void Curve_last_time_takes_the_largest_value_and_for_lifetimes_the_time_still_to_run_off(bool lifetime, float expected) =>
        Assert.Equal(expected, Utilities.GetCurveLastTime(AnimationCurve.Linear(0, 3, 1, 0), lifetime, 10), 4);

    [Fact]
    public void Durations_of_each_value_mode_are_scaled_by_the_multiplier()
    {
        Assert.Equal(2f, Utilities.GetDuration(new MinMaxCurve(2f), false, 10));
        // Of two constants the larger counts.
        Assert.Equal(5f, Utilities.GetDuration(new MinMaxCurve(1f, 5f), false, 10));
        // The curve's peak of 3 times the multiplier 2 gives 6.
        Assert.Equal(6f, Utilities.GetDuration(new MinMaxCurve(2f, AnimationCurve.Linear(0, 3, 1, 0)), false, 10));
        // With two curves the higher peak is used: 4, not 1, times 2 gives 8.
        Assert.Equal(8f, Utilities.GetDuration(new MinMaxCurve(2f, AnimationCurve.Linear(0, 1, 1, 1), AnimationCurve.Linear(0, 4, 1, 0)), false, 10));
    }
}

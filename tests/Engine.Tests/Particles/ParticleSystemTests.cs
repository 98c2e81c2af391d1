/*
 * Runs the particle system frame by frame in a headless loop whose frames last 0.1 s, so the tests
 * can count particles at exact times. Each test builds its system through Make, steps the loop,
 * then reads the live particles or, in the drawing test, the quads of the last recorded frame.
 */
namespace Engine.Tests.Particles;

/// <summary>The CPU particle system: emission by rate and bursts, lifetimes, stopping, drawing.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.1);

    public ParticleSystemTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and set up, so the system first
    /// becomes active with its final settings; otherwise it could start with the defaults.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_and_its_repeats_emit_on_time_and_the_particles_die_after_their_lifetime()
    {
        var ps = Make(p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.45f;
            p.emission.rateOverTime = 0f;
            // Five particles at time 0, in two rounds 0.5 s apart. The second round is born at 0.5
            // and dies at 0.95, just before the check at 1.0.
            p.emission.bursts = [new ParticleBurst(0f, 5, 2, 0.5f)];
        });
        _t.Step();          // t = 0.1: the first burst
        Assert.Equal(5, ps.particleCount);
        _t.Step(4);         // t = 0.5: the first five died at 0.45, the repeat fired
        Assert.Equal(5, ps.particleCount);
        _t.Step(5);         // t = 1.0: all gone, the cycle over, no third burst
        Assert.Equal(0, ps.particleCount);
        _t.Step();
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void The_rate_emits_per_second_of_scaled_time_and_a_full_store_stops_emission()
    {
        var ps = Make(p =>
        {
            p.main.startLifetime = 100f;
            p.main.maxParticles = 25;
            p.emission.rateOverTime = 20f;
        });
        // Ten frames of 0.1 s at 20 per second give 20 particles. Ten more would make 40, but the
        // store holds 25, and the lifetime of 100 s keeps any from dying to make room.
        _t.Step(10);
        Assert.Equal(20, ps.particleCount);
        _t.Step(10);
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_and_the_renderer_draws_one_quad_each()
    {
        using var device = new Rendering.RecordingDevice();
        var cam = new SceneObject("cam");
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var ps = Make(p =>
        {
            p.main.startSpeed = 2f;
            p.main.startLifetime = 10f;
            // With no radius and no arc the particles share one starting point and one direction,
            // so a single expected position fits them all.
            p.shape.radius = 0f;
            p.shape.arc = 0f;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = [new ParticleBurst(0f, 3)];
        });
        ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        _t.Step(6);
        foreach (var p in ps.Particles)
        {
            // Straight up (an arc of 0 around up) at 2 units/s for the 0.6 s since the burst at 0.
            Assert.Equal(0f, p.position.x, 3);
            Assert.Equal(1.2f, p.position.y, 3);
        }
        // Also shows that the loop above had particles to check, as it would pass on an empty
        // list.
        Assert.Equal(3, Rendering.RecordingDevice.QuadColors(device.Last, 0).Count());
    }
}

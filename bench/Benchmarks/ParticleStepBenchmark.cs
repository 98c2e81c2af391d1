namespace Benchmarks;

/// <summary>
/// One frame of 20 particle systems of 500 live particles each (10,000 particles: age, gravity, move,
/// retire the dead, emission bookkeeping) through <see cref="ParticleSystem.Simulate"/>, against the same
/// update written as one plain loop over an array of the same particle structs (baseline). Goal: at most 2x,
/// 0 bytes per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class ParticleStepBenchmark
{
    private const int Systems = 20;
    private const int PerSystem = 500;
    private const float Dt = 1f / 60f;
    private HeadlessLoop _loop = null!;
    private ParticleSystem[] _systems = null!;
    private Particle[] _plain = null!;
    private int _plainCount;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new HeadlessLoop();
        _systems = new ParticleSystem[Systems];
        for (var i = 0; i < Systems; i++)
        {
            var o = new SceneObject("fx" + i);
            o.SetActive(false);
            var ps = o.AddComponent<ParticleSystem>();
            ps.main.loop = true;
            ps.main.duration = 1000f;
            ps.main.maxParticles = PerSystem;
            // Long lives: the count stays at 500 for the whole run, so every frame does the same work.
            ps.main.startLifetime = 1e6f;
            ps.main.gravityModifier = 0.1f;
            ps.emission.rateOverTime = 0f;
            ps.emission.bursts = [new ParticleBurst(0f, PerSystem)];
            o.SetActive(true);
            ps.Simulate(Dt);
            _systems[i] = ps;
        }
        _plain = new Particle[Systems * PerSystem];
        _plainCount = 0;
        foreach (var ps in _systems)
        {
            foreach (var p in ps.Particles)
            {
                _plain[_plainCount++] = p;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainStructArray()
    {
        var gravity = 0.1f * 9.81f * Dt;
        var particles = _plain;
        var i = 0;
        while (i < _plainCount)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= Dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[--_plainCount];
                continue;
            }
            p.velocity.y -= gravity;
            p.position.x += p.velocity.x * Dt;
            p.position.y += p.velocity.y * Dt;
            p.position.z += p.velocity.z * Dt;
            i++;
        }
    }

    [Benchmark]
    public void ParticleSystems()
    {
        foreach (var ps in _systems)
        {
            ps.Simulate(Dt);
        }
    }
}

namespace Engine;

/// <summary>
/// A small CPU particle system in the object's local space: after <see cref="ParticleMainModule.startDelay"/>
/// it emits for <see cref="ParticleMainModule.duration"/> seconds (again and again when looping) at the
/// emission rate plus bursts, from a circle, each particle flying at its start speed under gravity for its
/// lifetime. Time is the frame's scaled delta times the simulation speed. A <see cref="ParticleSystemRenderer"/>
/// on the object draws the particles. The particle store is allocated once (at most
/// <see cref="ParticleMainModule.maxParticles"/>), so a running system does not allocate.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleColorOverLifetimeModule colorOverLifetime = new();
    public ParticleColorBySpeedModule colorBySpeed = new();
    /// <summary>Seed of the system's random numbers (each play starts from it, so runs repeat).</summary>
    public uint randomSeed = 1;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _elapsed;
    private float _delay;
    private float _emitCarry;
    private int _cycle;
    private int[] _burstsDone = [];
    private uint _rng;

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float time => _elapsed <= _delay ? 0f : main.loop && main.duration > 0f ? (_elapsed - _delay) % main.duration : MathF.Min(_elapsed - _delay, main.duration);

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        if (main.playOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        EnsureStore();
        _rng = randomSeed == 0 ? 1u : randomSeed;
        _playing = true;
        _emitting = true;
        _elapsed = 0f;
        _cycle = 0;
        _emitCarry = 0f;
        _delay = MathF.Max(0f, main.startDelay.Evaluate(0f, Random01()));
        Array.Clear(_burstsDone);
    }

    /// <summary>Stop emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _count = 0;

    /// <summary>Advance the system by <paramref name="seconds"/> of its own time now (as frames would).</summary>
    public void Simulate(float seconds)
    {
        if (!_playing)
        {
            Play();
        }
        Step(seconds);
    }

    protected internal override void Update()
    {
        if (_playing)
        {
            Step(Time.deltaTime * main.simulationSpeed);
        }
    }

    /// <summary>Emit <paramref name="count"/> particles now (fewer when the store is full).</summary>
    public void Emit(int count)
    {
        EnsureStore();
        var cycleFraction = main.duration > 0f ? time / main.duration : 0f;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var angle = (90f + (Random01() - 0.5f) * MathF.Min(360f, MathF.Max(0f, shape.arc))) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var r = shape.enabled ? shape.radius * MathF.Sqrt(Random01()) : 0f;
            p.position = dir * r;
            p.velocity = dir * main.startSpeed.Evaluate(cycleFraction, Random01());
            p.startLifetime = MathF.Max(0.0001f, main.startLifetime.Evaluate(cycleFraction, Random01()));
            p.remainingLifetime = p.startLifetime;
            p.startSize = main.startSize.Evaluate(cycleFraction, Random01());
            p.startColor = main.startColor.Evaluate(cycleFraction, Random01());
            p.randomValue = Random01();
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        _elapsed += dt;
        if (_emitting && _elapsed > _delay)
        {
            EmitFor(dt);
        }
        var gravity = main.gravityModifier * 9.81f * dt;
        var particles = _particles;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[--_count];
                continue;
            }
            p.velocity.y -= gravity;
            p.position.x += p.velocity.x * dt;
            p.position.y += p.velocity.y * dt;
            p.position.z += p.velocity.z * dt;
            i++;
        }
        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void EmitFor(float dt)
    {
        var duration = MathF.Max(0.0001f, main.duration);
        var t = _elapsed - _delay;
        var cycle = (int)(t / duration);
        if (!main.loop && t >= duration)
        {
            // The last cycle's bursts and rate up to its end, then no more.
            EmitBursts(duration);
            _emitting = false;
            return;
        }
        if (cycle != _cycle)
        {
            EmitBursts(duration);
            _cycle = cycle;
            Array.Clear(_burstsDone);
        }
        var inCycle = t - cycle * duration;
        if (emission.enabled)
        {
            _emitCarry += MathF.Max(0f, emission.rateOverTime.Evaluate(inCycle / duration, 0.5f)) * dt;
            var n = (int)_emitCarry;
            if (n > 0)
            {
                _emitCarry -= n;
                Emit(n);
            }
        }
        EmitBursts(inCycle);
    }

    /// <summary>Fire every burst repetition due by <paramref name="inCycle"/> seconds into the cycle.</summary>
    private void EmitBursts(float inCycle)
    {
        if (!emission.enabled)
        {
            return;
        }
        var bursts = emission.bursts;
        if (_burstsDone.Length != bursts.Length)
        {
            Array.Resize(ref _burstsDone, bursts.Length);
        }
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (true)
            {
                var k = _burstsDone[b];
                if (burst.cycleCount > 0 && k >= burst.cycleCount)
                {
                    break;
                }
                // A non-positive interval can only fire once.
                if (k > 0 && burst.repeatInterval <= 0f)
                {
                    break;
                }
                if (burst.time + k * burst.repeatInterval > inCycle)
                {
                    break;
                }
                _burstsDone[b] = k + 1;
                Emit(burst.count);
            }
        }
    }

    private void EnsureStore()
    {
        var max = Math.Max(1, main.maxParticles);
        if (_particles.Length != max)
        {
            Array.Resize(ref _particles, max);
            _count = Math.Min(_count, max);
        }
        if (_burstsDone.Length != emission.bursts.Length)
        {
            Array.Resize(ref _burstsDone, emission.bursts.Length);
        }
    }

    private float Random01()
    {
        // xorshift32: cheap, and the same seed gives the same effect every run.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

namespace Engine;

/// <summary>The main settings of a particle system.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public MinMaxCurve startDelay = new(0f);
    public MinMaxCurve startLifetime = new(5f);
    public MinMaxCurve startSpeed = new(5f);
    public MinMaxCurve startSize = new(1f);
    public MinMaxGradient startColor = new(Color.white);
    /// <summary>World units per second squared, downwards (y).</summary>
    public float gravityModifier;
    /// <summary>Scales the system's time.</summary>
    public float simulationSpeed = 1f;
    public int maxParticles = 1000;
    public bool playOnAwake = true;
}

/// <summary>A burst: <see cref="count"/> particles at <see cref="time"/>, repeated <see cref="cycleCount"/> times every <see cref="repeatInterval"/> seconds (0 cycles: every interval for ever).</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

/// <summary>How many particles appear: a rate over time and bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second (the curve runs over one cycle).</summary>
    public MinMaxCurve rateOverTime = new(10f);
    public ParticleBurst[] bursts = [];

    public int burstCount => bursts.Length;

    public ParticleBurst GetBurst(int index) => bursts[index];

    public void SetBursts(ParticleBurst[] value) => bursts = (ParticleBurst[])value.Clone();
}

/// <summary>Colour over each particle's life (multiplied with its start colour).</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    public bool enabled;
    public MinMaxGradient color = new(Color.white);
}

/// <summary>Colour by each particle's speed, mapped from <see cref="range"/> (units per second) onto 0-1.</summary>
[Serializable]
public sealed class ParticleColorBySpeedModule
{
    public bool enabled;
    public MinMaxGradient color = new(Color.white);
    public Vector2 range = new(0f, 1f);
}

/// <summary>Where particles start and which way they fly: from a circle of <see cref="radius"/>, within <see cref="arc"/> degrees around up.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public float radius = 0.1f;
    public float arc = 360f;
}

using Base;
using Engine;

namespace ZU;

/// <summary>Answers the time since the managers were initialised (wall clock) and the length of the last frame.</summary>
public sealed class TimeManager : SingletonComponent<TimeManager>, IManager
{
    /// <summary>The local wall-clock time at <see cref="Init"/>.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public DateTime _startTime = DateTime.Now;

    /// <summary>Seconds since <see cref="Init"/>, following the wall clock.</summary>
    public double Seconds => (DateTime.Now - _startTime).TotalSeconds;

    /// <summary>Milliseconds since <see cref="Init"/>, following the wall clock.</summary>
    public double Milliseconds => (DateTime.Now - _startTime).TotalMilliseconds;

    /// <summary>The last frame's duration in seconds, scaled by the time scale.</summary>
    public double Interval => Time.deltaTime;

    /// <inheritdoc />
    public void Init(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, false);
        _startTime = DateTime.Now;
    }

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[TimeManager] Free");
        Transform.SetParent(null, false);
    }
}

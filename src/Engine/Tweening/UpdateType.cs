namespace Engine.Tweening;

/// <summary>
/// Who advances a tween: the engine every frame after the behaviours' updates (<see cref="Normal"/>), or
/// the owner through <see cref="TweenRunner.ManualUpdate"/> (<see cref="Manual"/>; timelines do this so
/// that scrubbing and pausing move the tweens with them).
/// </summary>
public enum UpdateType : byte
{
    Normal = 0,
    Manual = 1,
}

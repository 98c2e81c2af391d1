using Engine.Tweening;

namespace ZU;

/// <summary>
/// The one slot that says which text mixer advances the manual tweens this frame, so that several text
/// tracks (of either kind) step them once per frame, not once per track. A mixer that is destroyed, pauses
/// or whose graph stops empties the slot if it holds it; the next text mixer to run takes it over.
/// </summary>
public static class TextTweenDriver
{
    /// <summary>The mixer that drives, or null.</summary>
    public static object? Current { get; private set; }

    /// <summary>Take the slot when it is empty; answers whether <paramref name="mixer"/> drives.</summary>
    public static bool Claim(object mixer)
    {
        Current ??= mixer;
        return ReferenceEquals(Current, mixer);
    }

    /// <summary>Empty the slot if <paramref name="mixer"/> holds it.</summary>
    public static void Release(object mixer)
    {
        if (ReferenceEquals(Current, mixer)) { Current = null; }
    }

    /// <summary>Advance the manual tweens by <paramref name="deltaTime"/>, if <paramref name="mixer"/> drives.</summary>
    public static void Step(object mixer, float deltaTime)
    {
        if (ReferenceEquals(Current, mixer)) { TweenRunner.ManualUpdate(deltaTime, deltaTime); }
    }

    internal static void Reset() => Current = null;
}

using Engine;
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
        if (!ReferenceEquals(Current, mixer)) { return; }
        _steppedFrame = Time.frameCount;
        TweenRunner.ManualUpdate(deltaTime, deltaTime);
    }

    /// <summary>
    /// The step the tweens still get in this frame, as seen by <paramref name="mixer"/> about to start a run:
    /// <paramref name="deltaTime"/> unless the driver has stepped already. A run started at the timeline's
    /// time begins that much earlier, so that after the step it shows exactly that time.
    /// </summary>
    public static float StepStillToCome(object mixer, float deltaTime) =>
        Current == null || ReferenceEquals(Current, mixer) || _steppedFrame != Time.frameCount ? deltaTime : 0f;

    private static int _steppedFrame = -1;

    internal static void Reset()
    {
        Current = null;
        _steppedFrame = -1;
    }
}

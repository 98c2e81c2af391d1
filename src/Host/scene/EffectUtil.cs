using Engine;
using Engine.Timeline;
using Engine.Tweening;

namespace ZU;

/// <summary>
/// How long an effect runs: the time until every part under an object has finished, -1 when a part runs for
/// ever. Particle systems, tween components, legacy animations that play automatically, animators and timeline
/// directors count.
/// </summary>
public static class EffectUtil
{
    public const float InfiniteDuration = -1f;

    /// <summary>-1 if any part is endless, else the longest part (0 for none).</summary>
    public static float GetEffectDuration(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var longest = 0f;
        foreach (var part in (ReadOnlySpan<float>)[
            GetParticleDuration(obj), GetTweenDuration(obj), GetAnimationDuration(obj), GetAnimatorDuration(obj, null), GetTimeLineDuration(obj),
        ])
        {
            if (part < 0f)
            {
                return InfiniteDuration;
            }
            longest = MathF.Max(longest, part);
        }
        return longest;
    }

    /// <summary>The longest particle system under the object (each as <see cref="Utilities.GetParticleDuration"/>).</summary>
    public static float GetParticleDuration(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var longest = 0f;
        foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>(true))
        {
            var d = Utilities.GetParticleDuration(ps.SceneObject);
            if (d < 0f)
            {
                return InfiniteDuration;
            }
            longest = MathF.Max(longest, d);
        }
        return longest;
    }

    /// <summary>The longest tween component under the object: delay + duration × loops, -1 for endless loops.</summary>
    public static float GetTweenDuration(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var d = TweenAnimation.GetTotalDuration(obj);
        return float.IsPositiveInfinity(d) ? InfiniteDuration : d;
    }

    /// <summary>The longest timeline among the directors under the object.</summary>
    public static float GetTimeLineDuration(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var longest = 0.0;
        foreach (var director in obj.GetComponentsInChildren<PlayableDirector>(true))
        {
            longest = Math.Max(longest, director.duration);
        }
        return (float)longest;
    }

    /// <summary>The longest automatically playing legacy animation clip under the object (-1 for a looping one).</summary>
    public static float GetAnimationDuration(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var longest = 0f;
        foreach (var a in obj.GetComponentsInChildren<Animation>(true))
        {
            var clip = a.clip;
            if (!a.playAutomatically || !EngineObject.IsAlive(clip))
            {
                continue;
            }
            if (clip.isLooping || a.wrapMode is WrapMode.Loop or WrapMode.PingPong)
            {
                return InfiniteDuration;
            }
            longest = MathF.Max(longest, clip.length);
        }
        return longest;
    }

    /// <summary>
    /// The longest animator clip under the object: layer 0's next state's clip, or, given a clip name, the
    /// controller's clip of that name (the last match); -1 for a looping one.
    /// </summary>
    public static float GetAnimatorDuration(SceneObject? obj, string? clipName)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return 0f;
        }
        var longest = 0f;
        foreach (var animator in obj.GetComponentsInChildren<Animator>(true))
        {
            AnimationClip? clip = null;
            if (string.IsNullOrEmpty(clipName))
            {
                var next = animator.GetNextAnimatorClipInfo(0);
                if (next.Length > 0)
                {
                    clip = next[0].clip;
                }
            }
            else if (animator.runtimeAnimatorController is { } controller && controller != null)
            {
                foreach (var c in controller.animationClips)
                {
                    if (c.Name == clipName)
                    {
                        clip = c;
                    }
                }
            }
            if (!EngineObject.IsAlive(clip))
            {
                continue;
            }
            if (clip.isLooping)
            {
                return InfiniteDuration;
            }
            longest = MathF.Max(longest, clip.length);
        }
        return longest;
    }
}

using Base;
using Engine;

namespace ZU;

/// <summary>
/// Cheap calls for a villager of the map: place, face, pick the animation and drawing order, and fade in or
/// out. A fade is an every-frame task of the task scheduler and takes one step per run, so its duration counts
/// frames. Fades of one kind replace each other (the replaced one's callback is never called); the four kinds
/// are independent. Missing targets are skipped; destroying the helper closes its fades without callbacks.
/// </summary>
public sealed class NpcHelper : Behaviour
{
    public Vector3 dirV3 = Vector3.one;

    private TaskInfo? _fadeInSingle;
    private TaskInfo? _fadeInMult;
    private TaskInfo? _fadeOutSingle;
    private TaskInfo? _fadeOutMult;

    /// <summary>Sets the local position (the argument is applied as a local position).</summary>
    public void SetLocalPosition(Vector3 worldPos) => Transform.localPosition = worldPos;

    public void SetDir(Transform? tf, float dir)
    {
        if (!EngineObject.IsAlive(tf))
        {
            return;
        }
        dirV3.x = dir;
        tf.localScale = dirV3;
    }

    public void SetPosZ(Transform? tf, float z)
    {
        if (!EngineObject.IsAlive(tf))
        {
            return;
        }
        var p = tf.localPosition;
        tf.localPosition = new Vector3(p.x, p.y, z);
    }

    public void SetLayer(Renderer? mesh, int layer)
    {
        if (EngineObject.IsAlive(mesh))
        {
            mesh.sortingOrder = layer;
        }
    }

    public void SetAnimation(SkeletonAnimation? skel, string animName)
    {
        if (EngineObject.IsAlive(skel) && skel.valid)
        {
            skel.AnimationName = animName;
        }
    }

    public void SetAlpha(SpriteRenderer? spr, float targetAlpha)
    {
        if (EngineObject.IsAlive(spr))
        {
            spr.color = new Color(1f, 1f, 1f, targetAlpha);
        }
    }

    public void SetAlpha(SkeletonAnimation? skel, float targetAlpha)
    {
        if (EngineObject.IsAlive(skel))
        {
            skel.skeleton.a = targetAlpha;
        }
    }

    public void DoFadeIn(SpriteRenderer? spr, SkeletonAnimation? skel, float duration, Action? callback) =>
        Fade(ref _fadeInSingle, true, spr, [skel], duration, callback);

    public void DoFadeInMult(SpriteRenderer? spr, SkeletonAnimation? skelBody, SkeletonAnimation? skelHead, SkeletonAnimation? skelHair,
        SkeletonAnimation? skelHairBack, float duration, Action? callback) =>
        Fade(ref _fadeInMult, true, spr, [skelBody, skelHead, skelHair, skelHairBack], duration, callback);

    public void DoFadeOut(SpriteRenderer? spr, SkeletonAnimation? skel, float duration, Action? callback) =>
        Fade(ref _fadeOutSingle, false, spr, [skel], duration, callback);

    public void DoFadeOutMult(SpriteRenderer? spr, SkeletonAnimation? skelBody, SkeletonAnimation? skelHead, SkeletonAnimation? skelHair,
        SkeletonAnimation? skelHairBack, float duration, Action? callback) =>
        Fade(ref _fadeOutMult, false, spr, [skelBody, skelHead, skelHair, skelHairBack], duration, callback);

    public void CloseFadeInSingleTask() => Close(ref _fadeInSingle);
    public void CloseFadeInMultTask() => Close(ref _fadeInMult);
    public void CloseFadeOutSingleTask() => Close(ref _fadeOutSingle);
    public void CloseFadeOutMultTask() => Close(ref _fadeOutMult);

    private static void Close(ref TaskInfo? task)
    {
        task?.ForceStop();
        task = null;
    }

    private void Fade(ref TaskInfo? slot, bool fadeIn, SpriteRenderer? spr, SkeletonAnimation?[] skels, float duration, Action? callback)
    {
        Close(ref slot);
        if (!EngineObject.IsAlive(spr) && !EngineObject.IsAlive(skels[0]))
        {
            callback?.Invoke();
            return;
        }
        var alpha = fadeIn ? 0f : 1f;
        // A duration at or below 0 is a fade of one step: it ends on the first run.
        var step = duration > 0f ? 1f / duration : 1f;
        var target = fadeIn ? 1f : 0f;
        TaskInfo? self = null;
        bool Run()
        {
            if (this == null || self is null || self.forceStop)
            {
                return false;
            }
            alpha = fadeIn ? MathF.Min(1f, alpha + step) : MathF.Max(0f, alpha - step);
            // Steps of 1/duration add up to slightly off the end value; the last step lands on it exactly.
            if (MathF.Abs(alpha - target) < 1e-4f)
            {
                alpha = target;
            }
            SetAlpha(spr, alpha);
            foreach (var s in skels)
            {
                SetAlpha(s, alpha);
            }
            if (alpha != target)
            {
                return true;
            }
            callback?.Invoke();
            return false;
        }
        self = Base.TaskScheduler.Instance.Schedule(Run, 0f, 0, TaskType.Update);
        slot = self;
    }

    protected override void OnDestroy()
    {
        CloseFadeInSingleTask();
        CloseFadeInMultTask();
        CloseFadeOutSingleTask();
        CloseFadeOutMultTask();
    }
}

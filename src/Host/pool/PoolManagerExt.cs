/*
 * Forwards static calls to the pool manager's single instance and keeps no state of its own. Its
 * optional arguments choose the mild case: no parent, no forced destruction, and a count of 0, the
 * same value ForceGC passes to each pool.
 */
using Engine;

namespace ZU;

/// <summary>Class-wide shortcuts on the pool manager's instance.</summary>
public static class PoolManagerExt
{
    public static SceneObject? Spawn(SceneObject prefab, Transform? parent = null) => PoolManager.Instance.Spawn(prefab, parent);

    public static int PreCreate(SceneObject prefab, int count, Transform? parent = null) => PoolManager.Instance.PreCreate(prefab, count, parent);

    public static bool Recycle(SceneObject instance, bool forceDestroy = false) => PoolManager.Instance.Recycle(instance, forceDestroy);

    /// <summary>
    /// The destroyNow flag counts only together with forceDestroy; alone it changes nothing, and
    /// the instances just become inactive.
    /// </summary>
    public static bool RecycleAll(SceneObject prefab, bool forceDestroy = false, bool destroyNow = false) =>
        PoolManager.Instance.RecycleAll(prefab, forceDestroy, destroyNow);

    public static int Release(SceneObject prefab, int count = 0) => PoolManager.Instance.Release(prefab, count);

    public static int ReleaseSamePrefab(SceneObject instance, int count = 0) => PoolManager.Instance.ReleaseSamePrefab(instance, count);

    public static bool Destroy(SceneObject prefab) => PoolManager.Instance.Destroy(prefab);

    public static void SetPoolEvents(SceneObject prefab, Action<SceneObject?>? onSpawn, Action<SceneObject>? onRecycle) =>
        PoolManager.Instance.SetEvents(prefab, onSpawn, onRecycle);
}

using Engine;

namespace ZU;

/// <summary>What code that must not depend on the pool manager itself may ask of it.</summary>
public interface IPoolManager : IManager
{
    /// <summary>Destroy every spare instance of every pool; the number destroyed.</summary>
    int ForceGC();
    void LoadPrefabAsync(string asset, Action<SceneObject?>? finish, Transform? parent);
    SceneObject? LoadPrefab(string asset, Transform? parent);
    void LoadAsync(string asset, Action<SceneObject?>? finish, Transform? parent);
    SceneObject? Load(string asset, Transform? parent);
    SceneObject? Spawn(SceneObject prefab, Transform? parent);
    int PreCreate(SceneObject prefab, int count, Transform? parent);
    bool Recycle(SceneObject instance, bool forceDestroy);
    bool RecycleAll(SceneObject prefab, bool forceDestroy, bool destroyNow);
    int Release(SceneObject prefab, int count);
    int ReleaseSamePrefab(SceneObject instance, int count);
    bool Destroy(SceneObject prefab);
    void SetEvents(SceneObject prefab, Action<SceneObject?>? onSpawn, Action<SceneObject>? onRecycle);
    int PoolSize { get; }
    int AllGOSize { get; }
    int AssetPoolSize { get; }
    int ActiveGOSize { get; }
    int InactiveGOSize { get; }
    IEnumerable<SceneObject> GetAllGOs();
    IEnumerable<SceneObject> GetActiveGOs();
    IEnumerable<SceneObject> GetInactiveGOs();
}

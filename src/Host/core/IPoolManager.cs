using Engine;

namespace ZU;

/// <summary>The pool manager as the narrow interfaces see it: scene objects pooled per template.</summary>
public interface IPoolManager : IManager
{
    /// <summary>Collect idle spares; the number of objects destroyed.</summary>
    int ForceGC();

    /// <summary>Load a template by asset path across frames and give its pool's first instance to <paramref name="finish"/>.</summary>
    void LoadPrefabAsync(string asset, Action<SceneObject?> finish, Transform? parent);

    /// <summary>Load a template by asset path now and spawn one instance.</summary>
    SceneObject? LoadPrefab(string asset, Transform? parent);

    /// <summary>Load an asset across frames and spawn it when it is a template.</summary>
    void LoadAsync(string asset, Action<SceneObject?> finish, Transform? parent);

    /// <summary>Load an asset now and spawn it when it is a template.</summary>
    SceneObject? Load(string asset, Transform? parent);

    /// <summary>An instance of <paramref name="prefab"/> from its pool.</summary>
    SceneObject? Spawn(SceneObject prefab, Transform? parent);

    /// <summary>Create spare instances in advance; the number created.</summary>
    int PreCreate(SceneObject prefab, int count, Transform? parent);

    /// <summary>Return an instance to its pool (or destroy it).</summary>
    bool Recycle(SceneObject instance, bool forceDestroy);

    /// <summary>Return every instance of <paramref name="prefab"/>.</summary>
    bool RecycleAll(SceneObject prefab, bool forceDestroy, bool destroyNow);

    /// <summary>Destroy up to <paramref name="count"/> idle spares of <paramref name="prefab"/>; the number destroyed.</summary>
    int Release(SceneObject prefab, int count);

    /// <summary>Like <see cref="Release"/> for the pool that <paramref name="instance"/> belongs to.</summary>
    int ReleaseSamePrefab(SceneObject instance, int count);

    /// <summary>Destroy the pool of <paramref name="prefab"/>.</summary>
    bool Destroy(SceneObject prefab);

    /// <summary>Set the spawn and recycle callbacks of a pool.</summary>
    void SetEvents(SceneObject prefab, Action<SceneObject>? onSpawn, Action<SceneObject>? onRecycle);

    int PoolSize { get; }

    int AllGOSize { get; }

    int AssetPoolSize { get; }

    int ActiveGOSize { get; }

    int InactiveGOSize { get; }

    IEnumerable<SceneObject> GetAllGOs();

    IEnumerable<SceneObject> GetActiveGOs();

    IEnumerable<SceneObject> GetInactiveGOs();
}

/*
 * Spawns and recycles scene objects through one pool per template, found by the template's
 * instance id. Loading by asset name adds a second map, from the lower-case name to the template,
 * in front of the pool map. Pools report each object they create or destroy through events, and
 * these keep the map from instance to pool that recycling relies on. Init attaches the manager to
 * the scene and starts the collecting routine; Free stops that routine and removes the pools.
 * Building or removing a pool must also drop the remembered last pool, or a spawn could reach a
 * stale one.
 */
using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Owns every <see cref="Pool"/>: one per template object. Loads templates by asset name through the
/// resource manager, hands instances out and takes them back, and collects idle spares a few pools
/// per frame under an adaptive budget.
/// </summary>
public class PoolManager : SingletonComponent<PoolManager>, IPoolManager
{
    /// <summary>Debug switch for the pool, pool manager and destroy-warder log lines.</summary>
    public static bool debug;

    /// <summary>
    /// Reaching this count only makes a waiter log a warning; the wait itself ends when the load
    /// succeeds or its key disappears.
    /// </summary>
    private const int MaxWaitFrames = 500;

    // Asset name (lower case) -> template; a present key with no template marks a load in progress.
    private readonly Dictionary<string, SceneObject?> _prefabPools = new(StringComparer.Ordinal);
    // Keyed by instance id: one id is one object, and an integer key is looked up without virtual calls.
    // Template id -> its pool.
    private readonly Dictionary<int, Pool> _pools = new();
    // Instance id -> the pool that made it.
    private readonly Dictionary<int, Pool> _poolLinks = new();
    /// <summary>
    /// Reused by each collecting pass, so a pass needs no new list.
    /// </summary>
    private readonly List<Pool> _snapshot = new();
    // The template of the last pool found and that pool: a template spawned again and again skips the map.
    // Forgotten whenever the template map changes.
    private SceneObject? _lastTemplate;
    /// <summary>
    /// Set together with _lastTemplate and cleared with it, so a template match means this is not
    /// null.
    /// </summary>
    private Pool? _lastPool;
    private readonly Action _onLowMemory;
    private Routine? routineGC;

    public PoolManager()
    {
        _onLowMemory = OnLowMemory;
    }

    public int PoolSize => _pools.Count;
    /// <summary>
    /// Counts linked instances, active and inactive alike.
    /// </summary>
    public int AllGOSize => _poolLinks.Count;
    /// <summary>
    /// Includes loads still in progress, since their keys are present with a null template.
    /// </summary>
    public int AssetPoolSize => _prefabPools.Count;

    /// <summary>
    /// Added up from the pools on each read, so the cost grows with the number of pools.
    /// </summary>
    public int ActiveGOSize
    {
        get
        {
            var n = 0;
            foreach (var pool in _pools.Values)
            {
                n += pool.ActiveGOSize;
            }
            return n;
        }
    }

    public int InactiveGOSize
    {
        get
        {
            var n = 0;
            foreach (var pool in _pools.Values)
            {
                n += pool.InactiveGOSize;
            }
            return n;
        }
    }

    /// <summary>
    /// Pools can be used without this call, but the routine that collects idle spares and the
    /// low-memory hook start only here.
    /// </summary>
    public void Init(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, false);
        routineGC = StartRoutine(GC());
        App.Instance.AddLowMemoryEvt(_onLowMemory, 0);
    }

    public void Free()
    {
        if (debug)
        {
            Debug.LogWarning(string.Format("[PoolManager] debug info :  _prefabPools {0}, _pool {1}, _poolLinks {2}",
                _prefabPools.Count, _pools.Count, _poolLinks.Count));
        }
        // The collector is stopped before the pools go, so it cannot visit them while they are
        // being removed; null means Init has not run or Free already has.
        if (routineGC != null)
        {
            StopRoutine(routineGC);
            routineGC = null;
        }
        // Loops over a copy because RemovePool takes entries out of _pools.
        foreach (var pool in _pools.Values.ToArray())
        {
            RemovePool(pool);
        }
        LogGlobal.Debug("[PoolManager] Free");
        Transform.SetParent(null, false);
    }

    /// <summary>Build a pool root for the template: "{name} Pool" with "Inactive" and "Active" children.</summary>
    public static Pool CreatePool(SceneObject prefab, Transform? parent)
    {
        var manager = Instance;
        // Below a RectTransform the root and both children get a RectTransform too, so the whole
        // branch stays in UI layout.
        var ui = parent is RectTransform;
        var root = NewObject(prefab.Name + " Pool", ui);
        root.Transform.SetParent(parent != null ? parent : manager.Transform, false);
        var inactive = NewObject("Inactive", ui);
        inactive.Transform.SetParent(root.Transform, false);
        var active = NewObject("Active", ui);
        active.Transform.SetParent(root.Transform, false);

        var pool = root.AddComponent<Pool>();
        pool.prefab = prefab;
        pool.InactiveBase = inactive.Transform;
        pool.ActiveBase = active.Transform;
        // Clears the maps as well when the pool is destroyed by some way other than RemovePool.
        pool.Destroyed += (_, _) => RemovePool(pool);
        // Recycle finds an instance's pool only through this link, so the handlers must be
        // attached before the pool creates its first object.
        pool.ObjectCreated += go => manager._poolLinks[go.InstanceId] = pool;
        pool.ObjectDestroyed += go =>
        {
            var removed = manager._poolLinks.Remove(go.InstanceId);
            if (debug)
            {
                LogGlobal.Debug("Remove GameObject '" + go.Name + "' returns " + (removed ? "True" : "False"));
            }
        };
        manager._pools[prefab.InstanceId] = pool;
        // The remembered pair could otherwise name a pool that this entry has just replaced.
        manager.ForgetLastPool();
        return pool;
    }

    /// <summary>Forget the pool and destroy its root with every instance under it.</summary>
    public static bool RemovePool(Pool pool)
    {
        var manager = Instance;
        pool.removing = true;
        var template = pool.prefab;
        // Entries with a null template are loads in progress and belong to no pool, so they are
        // left alone. One template loaded under two asset names gives a count of 2 and the
        // warning.
        if (RemoveWhere(manager._prefabPools, kv => kv.Value != null && kv.Value == template) > 1)
        {
            Debug.LogWarning("[PoolManager] RemovePool() multiple keys found _prefabPools");
        }
        manager.ForgetLastPool();
        if (RemoveWhere(manager._pools, kv => kv.Value == pool) > 1)
        {
            Debug.LogWarning("[PoolManager] RemovePool() multiple keys found in _pools");
        }
        // Drops the links of instances still in use too; a later Recycle of one of them warns and
        // returns false.
        RemoveWhere(manager._poolLinks, kv => kv.Value == pool);
        if (pool != null)
        {
            EngineObject.Destroy(pool.SceneObject);
        }
        return true;
    }

    /// <summary>Low memory: every pool destroys all its spares.</summary>
    public static void OnLowMemory() => Instance.ForceGC();

    public SceneObject? LoadPrefab(string asset, Transform? parent)
    {
        // The map compares keys ordinally, so names are lowered first: "UI/Icon" and "ui/icon"
        // then share one entry.
        asset = asset.ToLowerInvariant();
        var existing = GetPoolByAsset(asset);
        if (existing != null)
        {
            return existing.prefab;
        }
        var template = RuntimeRef.ResourceManager?.Load<SceneObject>(asset);
        if (template == null)
        {
            Debug.LogWarning("[PoolManager] LoadPrefab() load resource from ResourceManager failed : " + asset);
            return null;
        }
        CreatePool(template, parent);
        _prefabPools[asset] = template;
        return template;
    }

    /// <summary>
    /// Has three paths: a ready pool answers on a later frame, a load in progress is joined by
    /// polling, and otherwise a new load starts. A joining caller's parent is not used, because the
    /// pool root is built with the first caller's.
    /// </summary>
    public void LoadPrefabAsync(string asset, Action<SceneObject?>? finish, Transform? parent)
    {
        asset = asset.ToLowerInvariant();
        var existing = GetPoolByAsset(asset);
        if (existing != null)
        {
            StartRoutine(ReturnNextFrame(finish, existing.prefab));
            return;
        }
        if (_prefabPools.TryGetValue(asset, out var pending) && pending == null)
        {
            StartRoutine(WaitAsyncReturn(asset, finish));
            return;
        }
        // Marked before the call: the resource manager may answer before LoadAsync returns.
        _prefabPools[asset] = null;
        var resources = RuntimeRef.ResourceManager;
        if (resources == null)
        {
            // Takes the mark back, or later calls would wait for a load that never started.
            _prefabPools.Remove(asset);
            Debug.LogWarning("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : " + asset);
            finish?.Invoke(null);
            return;
        }
        resources.LoadAsync(asset, loaded =>
        {
            var template = loaded as SceneObject;
            if (template != null)
            {
                CreatePool(template, parent);
                _prefabPools[asset] = template;
            }
            else
            {
                Debug.LogWarning("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : " + asset);
                // Removing the mark tells waiting routines that the load failed and lets the next
                // call try again.
                _prefabPools.Remove(asset);
                template = null;
            }
            // Called after the map is updated, so a callback asking for the same asset finds the
            // pool, or after a failure can start a new load.
            finish?.Invoke(template);
        });
    }

    public SceneObject? Load(string asset, Transform? parent)
    {
        asset = asset.ToLowerInvariant();
        var template = GetPoolByAsset(asset)?.prefab ?? LoadPrefab(asset, parent);
        if (template == null)
        {
            Debug.LogWarning("[PoolManager] Load() load resource from ResourceManager failed : " + asset);
            return null;
        }
        return Spawn(template, parent);
    }

    public void LoadAsync(string asset, Action<SceneObject?>? finish, Transform? parent)
    {
        asset = asset.ToLowerInvariant();
        var existing = GetPoolByAsset(asset);
        if (existing?.prefab != null)
        {
            // The instance is taken from the pool now and only its delivery is delayed, so it is
            // already in use before finish sees it.
            var instance = Spawn(existing.prefab, parent);
            StartRoutine(ReturnNextFrame(finish, instance));
            return;
        }
        LoadPrefabAsync(asset, template =>
        {
            if (template == null)
            {
                Debug.LogWarning("[PoolManager] LoadAsync() load resource from ResourceManager failed : " + asset);
                finish?.Invoke(null);
                return;
            }
            finish?.Invoke(Spawn(template, parent));
        }, parent);
    }

    /// <summary>
    /// The parent matters only when this call has to build the pool; an existing pool keeps its
    /// root where it is.
    /// </summary>
    public SceneObject? Spawn(SceneObject prefab, Transform? parent) => GetPool(prefab, parent).Alloc();

    /// <summary>
    /// Returns the requested count as passed in, not a tally of the objects made.
    /// </summary>
    public int PreCreate(SceneObject prefab, int count, Transform? parent)
    {
        var pool = GetPool(prefab, parent);
        for (var i = 0; i < count; i++)
        {
            pool.Create(false);
        }
        return count;
    }

    public bool Recycle(SceneObject instance, bool forceDestroy)
    {
        if (!_poolLinks.TryGetValue(Id(instance), out var pool))
        {
            Debug.LogWarning("[PoolManager] Recycle can not find pool for gameobject " + NameOf(instance));
            return false;
        }
        if (forceDestroy)
        {
            pool.Release(instance);
        }
        else
        {
            pool.Inactive(instance);
        }
        return true;
    }

    public bool RecycleAll(SceneObject prefab, bool forceDestroy, bool destroyNow)
    {
        if (!_pools.TryGetValue(Id(prefab), out var pool))
        {
            // The message text is contract, misspelling included; keep it as it is.
            Debug.LogWarning("[PoolManager] RecycleAll can not find pool for perfab " + NameOf(prefab));
            return false;
        }
        // Everything in use is made inactive first, so that the release below covers those
        // instances as well as the earlier spares.
        pool.InactiveAll();
        if (forceDestroy)
        {
            pool.Release(0, destroyNow);
        }
        return true;
    }

    public int Release(SceneObject prefab, int count)
    {
        if (!_pools.TryGetValue(Id(prefab), out var pool))
        {
            // The message text is contract, misspelling included; keep it as it is.
            Debug.LogWarning("[PoolManager] Release can not find pool for perfab " + NameOf(prefab));
            return 0;
        }
        return pool.Release(count, true);
    }

    /// <summary>
    /// Works like Release, but finds the pool through one of its instances instead of the template.
    /// </summary>
    public int ReleaseSamePrefab(SceneObject instance, int count)
    {
        if (!_poolLinks.TryGetValue(Id(instance), out var pool))
        {
            Debug.LogWarning("[PoolManager] RecycleAllSamePrefab can not find pool for gameobject " + NameOf(instance));
            return 0;
        }
        return pool.Release(count, true);
    }

    /// <summary>
    /// Removes the whole pool, including instances still handed out, whereas Release keeps the pool
    /// registered.
    /// </summary>
    public bool Destroy(SceneObject prefab)
    {
        if (!_pools.TryGetValue(Id(prefab), out var pool))
        {
            Debug.LogWarning("[PoolManager] Destroy can not find pool for prefab " + NameOf(prefab));
            return false;
        }
        RemovePool(pool);
        return true;
    }

    public void SetEvents(SceneObject prefab, Action<SceneObject?>? onSpawn, Action<SceneObject>? onRecycle)
    {
        if (!_pools.TryGetValue(Id(prefab), out var pool))
        {
            Debug.LogWarning("[PoolManager] SetEvents can not find pool for prefab " + NameOf(prefab));
            // A missing pool is built under the manager, so handlers can be set before the first
            // spawn. Handlers add up: setting the same one twice runs it twice.
            pool = CreatePool(prefab, null);
        }
        if (onSpawn != null)
        {
            pool.ObjectSpawn += onSpawn;
        }
        if (onRecycle != null)
        {
            pool.ObjectRecycle += onRecycle;
        }
    }

    public int ForceGC()
    {
        var total = 0;
        // Works on a copy, so a pool added while objects are being released cannot break the loop.
        foreach (var pool in _pools.Values.ToArray())
        {
            total += pool.Release(0, true);
        }
        return total;
    }

    /// <summary>
    /// Evaluated lazily over the live maps: copy the result before doing anything that may create a
    /// pool, since adding to _pools during the walk throws.
    /// </summary>
    public IEnumerable<SceneObject> GetAllGOs() => GetActiveGOs().Concat(GetInactiveGOs());

    public IEnumerable<SceneObject> GetActiveGOs() => _pools.Values.SelectMany(p => p.ActiveGOs);

    public IEnumerable<SceneObject> GetInactiveGOs() => _pools.Values.SelectMany(p => p.InactiveGOs);

    private Pool GetPool(SceneObject prefab, Transform? parent)
    {
        // Must come before the shortcut: a null prefab would match an empty _lastTemplate and
        // return a null pool, whereas Id throws.
        var id = Id(prefab);
        if (ReferenceEquals(prefab, _lastTemplate))
        {
            return _lastPool!;
        }
        var pool = _pools.TryGetValue(id, out var found) ? found : CreatePool(prefab, parent);
        _lastTemplate = prefab;
        _lastPool = pool;
        return pool;
    }

    private void ForgetLastPool()
    {
        _lastTemplate = null;
        _lastPool = null;
    }

    private Pool? GetPoolByAsset(string asset) =>
        _prefabPools.TryGetValue(asset, out var template) && template != null && _pools.TryGetValue(template.InstanceId, out var pool) ? pool : null;

    // Visits the pools a budget at a time; the budget adapts so a full pass takes about 30 seconds.
    private IEnumerator GC()
    {
        var budget = 10;
        var counter = 0;
        var stamp = Time.realtimeSinceStartup;
        while (true)
        {
            // The loop yields between pools, and other code may add pools meanwhile, which would
            // invalidate a direct walk of the dictionary. The copy may therefore still list pools
            // removed since.
            _snapshot.Clear();
            _snapshot.AddRange(_pools.Values);
            foreach (var pool in _snapshot)
            {
                if (pool != null)
                {
                    pool.GC(false);
                }
                // The counter carries over between passes while the budget may shrink: with 9
                // counted and a new budget of 9, the next pool makes 10, which >= catches and ==
                // would miss.
                if (++counter >= budget)
                {
                    counter = 0;
                    yield return null;
                }
            }
            var now = Time.realtimeSinceStartup;
            // With 25 pools a pass normally ends well within 30 seconds, so the budget falls from
            // 10 to 9 and on down to 1. Each pass then takes 26 frames, one per pool and one for
            // the yield below.
            budget = now - stamp > 30f ? Math.Min(budget + 1, 100) : Math.Max(budget - 1, 1);
            stamp = now;
            // Needed even with no pools: the inner loop then never yields, and this routine would
            // spin without giving the frame back.
            yield return null;
        }
    }

    private static IEnumerator ReturnNextFrame(Action<SceneObject?>? finish, SceneObject? value)
    {
        yield return null;
        finish?.Invoke(value);
    }

    /// <summary>
    /// Reads the state of a shared load from the map: no key means it failed, a null template means
    /// it is still running, and a template means it is done.
    /// </summary>
    private IEnumerator WaitAsyncReturn(string asset, Action<SceneObject?>? callback)
    {
        var frames = 0;
        while (true)
        {
            if (!_prefabPools.TryGetValue(asset, out var template))
            {
                // The shared load failed: this waiter gets the same answer as the first caller.
                Debug.LogError("[PoolManager] waitAsyncReturn can not find asset key : " + asset);
                callback?.Invoke(null);
                yield break;
            }
            if (template != null)
            {
                callback?.Invoke(template);
                yield break;
            }
            if (++frames >= MaxWaitFrames)
            {
                Debug.LogWarning("[PoolManager] waitAsyncReturn reach max wait frame number");
            }
            yield return null;
        }
    }

    private static SceneObject NewObject(string name, bool ui) =>
        ui ? new SceneObject(name, typeof(RectTransform)) : new SceneObject(name);

    // A null object is refused as the dictionaries refused a null key.
    private static int Id(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.InstanceId;
    }

    private static string NameOf(SceneObject? go) => go == null ? "null" : go.Name;

    /// <summary>
    /// Collects the matching keys first and removes them afterwards, so the map is not changed
    /// while it is walked. Returns how many were removed, which RemovePool uses to spot duplicates.
    /// </summary>
    private static int RemoveWhere<TKey, TValue>(Dictionary<TKey, TValue> map, Func<KeyValuePair<TKey, TValue>, bool> match)
        where TKey : notnull
    {
        var keys = new List<TKey>();
        foreach (var kv in map)
        {
            if (match(kv))
            {
                keys.Add(kv.Key);
            }
        }
        foreach (var key in keys)
        {
            map.Remove(key);
        }
        return keys.Count;
    }
}

using System.Collections;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// Keeps the instances of one template object for reuse: instances in use hang under "Active" and are
/// shown, spare ones hang under "Inactive" and are hidden. The last returned spare is handed out first.
/// Idle spares are destroyed bit by bit by <see cref="GC"/>, which the pool manager drives.
/// </summary>
public class Pool : Behaviour
{
    /// <summary>Seconds of inactivity before spares start to be destroyed.</summary>
    public const float SpareIdleSeconds = 15f;

    /// <summary>Seconds of inactivity before an empty pool asks to be removed.</summary>
    public const float EmptyIdleSeconds = 30f;

    public SceneObject? prefab;
    public Transform? ActiveBase;
    public Transform? InactiveBase;
    public bool removing;

    private readonly List<SceneObject> _activeGameObjects = new();
    // A list used as a stack (top at the end) so that a spare destroyed from outside can be taken out.
    private readonly List<SceneObject> _inactiveGameObjects = new();
    private readonly EventHandler _onInstanceDestroyed;
    private int _allocNum;
    private int _freeNum;
    private float _lastAllocTime;
    private float _lastFreeTime;
    private float _lastActiveTime;

    public Pool()
    {
        _onInstanceDestroyed = OnInstanceDestroyed;
    }

    /// <summary>A new instance was made.</summary>
    public event Action<SceneObject>? ObjectCreated;

    /// <summary>An instance is being or was destroyed.</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    /// <summary>An instance was handed out (none when the template is gone).</summary>
    public event Action<SceneObject?>? ObjectSpawn;

    /// <summary>An instance is being returned (also just before an explicit destroy).</summary>
    public event Action<SceneObject>? ObjectRecycle;

    /// <summary>The pool asks to be removed, or its scene object was destroyed.</summary>
    public event EventHandler? Destroyed;

    public int ActiveGOSize => _activeGameObjects.Count;
    public int InactiveGOSize => _inactiveGameObjects.Count;

    /// <summary>Instances in use, in the order they were taken.</summary>
    public IReadOnlyList<SceneObject> ActiveGOs => _activeGameObjects;

    /// <summary>Spare instances in stack order: the last returned first.</summary>
    public IEnumerable<SceneObject> InactiveGOs
    {
        get
        {
            for (var i = _inactiveGameObjects.Count - 1; i >= 0; i--)
            {
                yield return _inactiveGameObjects[i];
            }
        }
    }

    /// <summary>Count of instances handed out (new or reused).</summary>
    internal int AllocNum => _allocNum;

    /// <summary>Count of instances returned.</summary>
    internal int FreeNum => _freeNum;

    public float LastAllocTime => _lastAllocTime;
    public float LastFreeTime => _lastFreeTime;
    public float LastActiveTime => _lastActiveTime;

    private static float Now => Time.realtimeSinceStartup;

    // A hand-out or a return is stamped with its frame's start (unscaled, since start-up): the idle timers
    // count tens of seconds, and reading the clock on every spawn and recycle cost more than the rest of
    // their bookkeeping. The stamp is never later than the true time, so idleness is never under-counted.
    private static float Stamp => Time.unscaledTime;

    /// <summary>Clone the template; the clone is in use when <paramref name="active"/>, else spare.</summary>
    public SceneObject? Create(bool active)
    {
        if (prefab == null)
        {
            return null;
        }
        var go = Instantiate(prefab);
        if (PoolManager.debug)
        {
            LogGlobal.Debug("Pool.Create   " + go.Name);
        }
        var warder = go.AddComponent<DestroyWarder>();
        warder.Destroyed += _onInstanceDestroyed;
        ObjectCreated?.Invoke(go);
        if (active)
        {
            Active(go);
        }
        else
        {
            Inactive(go);
        }
        _allocNum++;
        _lastActiveTime = _lastAllocTime = Stamp;
        return go;
    }

    /// <summary>Hand out the last returned spare, or a new clone when there is none.</summary>
    public SceneObject? Alloc()
    {
        SceneObject? go;
        if (_inactiveGameObjects.Count == 0)
        {
            go = Create(true);
        }
        else
        {
            go = Pop();
            _allocNum++;
            _lastActiveTime = _lastAllocTime = Stamp;
        }
        ObjectSpawn?.Invoke(go);
        return go;
    }

    /// <summary>Put an instance in use: under "Active", shown.</summary>
    public void Active(SceneObject go)
    {
        if (ActiveBase != null)
        {
            Reparent(go, ActiveBase);
        }
        _activeGameObjects.Add(go);
        if (PoolManager.debug)
        {
            LogGlobal.Debug("_activeGameObjects.Add   " + _activeGameObjects.Count + ", " + go.Name);
        }
        go.SetActive(true);
    }

    /// <summary>Take an instance back as a spare.</summary>
    public void Inactive(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        if (PoolManager.debug)
        {
            LogGlobal.Debug("Pool.Inactive   " + _inactiveGameObjects.Count + ", " + go.Name);
        }
        RemoveInUse(go);
        InactiveInternal(go);
        _freeNum++;
        _lastFreeTime = _lastActiveTime = Stamp;
    }

    /// <summary>Take every instance in use back as a spare, newest first; counters and times stay.</summary>
    public void InactiveAll()
    {
        if (PoolManager.debug)
        {
            LogGlobal.Debug("Pool.InactiveAll   " + _inactiveGameObjects.Count);
        }
        for (var i = _activeGameObjects.Count - 1; i >= 0; i--)
        {
            var go = _activeGameObjects[i];
            _activeGameObjects.RemoveAt(i);
            InactiveInternal(go);
        }
    }

    /// <summary>Take the top spare and put it in use.</summary>
    public SceneObject Pop()
    {
        var last = _inactiveGameObjects.Count - 1;
        var go = _inactiveGameObjects[last];
        _inactiveGameObjects.RemoveAt(last);
        if (PoolManager.debug)
        {
            LogGlobal.Debug("Pool.Pop   " + _inactiveGameObjects.Count + ", " + go.Name);
        }
        Active(go);
        return go;
    }

    /// <summary>
    /// Destroy <paramref name="count"/> spares (0 or more than there are: all), newest first: at once
    /// with <paramref name="destroyNow"/>, else one per frame. Answers the number taken.
    /// </summary>
    public int Release(int count, bool destroyNow)
    {
        if (count == 0 || count > _inactiveGameObjects.Count)
        {
            count = _inactiveGameObjects.Count;
        }
        List<SceneObject>? later = destroyNow ? null : new List<SceneObject>(count);
        for (var i = 0; i < count; i++)
        {
            var last = _inactiveGameObjects.Count - 1;
            var go = _inactiveGameObjects[last];
            _inactiveGameObjects.RemoveAt(last);
            if (PoolManager.debug)
            {
                LogGlobal.Debug("Pool.Release   count: " + count + ", " + _inactiveGameObjects.Count + ", " + go.Name);
            }
            if (later != null)
            {
                later.Add(go);
            }
            else
            {
                Destroy(go);
            }
        }
        if (later is { Count: > 0 })
        {
            StartRoutine(DestroyOneByOne(later));
        }
        return count;
    }

    /// <summary>Destroy one given instance.</summary>
    public void Release(SceneObject? go)
    {
        if (go == null)
        {
            Debug.LogWarning("[Pool] Release: try to release a null GameObject");
            return;
        }
        ObjectRecycle?.Invoke(go);
        if (!_activeGameObjects.Remove(go))
        {
            Debug.LogWarning("[Pool] Release: try to release a GameObject that not found in active list, " + go.Name);
            if (_inactiveGameObjects.Remove(go))
            {
                Debug.LogError("[Pool] Release: try to release a inactive GameObject, " + go.Name);
            }
        }
        ObjectDestroyed?.Invoke(go);
        if (PoolManager.debug)
        {
            LogGlobal.Debug("Pool.Release(go)   " + _inactiveGameObjects.Count + ", " + go.Name);
        }
        Destroy(go);
    }

    /// <summary>
    /// The idle collection step: after 15 idle seconds destroy a fifth of the spares (1 to 5); an empty
    /// pool idle for 30 seconds asks to be removed. With <paramref name="force"/> all spares go at once.
    /// </summary>
    public int GC(bool force)
    {
        var now = Now;
        if (_inactiveGameObjects.Count > 0)
        {
            if (force)
            {
                Release(0, true);
            }
            else if (now - _lastActiveTime > SpareIdleSeconds)
            {
                var n = Math.Clamp(_inactiveGameObjects.Count / 5, 1, 5);
                Release(n, true);
                _lastActiveTime = now;
            }
        }
        else if (now - _lastActiveTime > EmptyIdleSeconds && _activeGameObjects.Count == 0)
        {
            if (prefab != null)
            {
                if (PoolManager.debug)
                {
                    LogGlobal.Debug("Pool.GC Destroy() " + prefab.Name);
                }
                PoolManagerExt.Destroy(prefab);
            }
            else
            {
                Destroyed?.Invoke(this, EventArgs.Empty);
            }
        }
        return 0;
    }

    /// <summary>Destroy the collected instances one per frame, each at the end of its frame.</summary>
    public IEnumerator DestroyOneByOne(List<SceneObject> goes)
    {
        foreach (var go in goes)
        {
            yield return new WaitForEndOfFrame();
            Destroy(go);
        }
    }

    protected override void OnDestroy()
    {
        Destroyed?.Invoke(this, EventArgs.Empty);
    }

    private void InactiveInternal(SceneObject go)
    {
        ObjectRecycle?.Invoke(go);
        if (InactiveBase != null)
        {
            Reparent(go, InactiveBase);
        }
        go.SetActive(false);
        _inactiveGameObjects.Add(go);
        if (PoolManager.debug)
        {
            LogGlobal.Debug("_activeGameObjects.InactiveInternal(go)   " + _activeGameObjects.Count + ", " + go.Name);
        }
    }

    // A live instance equals only itself and is listed once; the newest is the likely one back.
    private void RemoveInUse(SceneObject go)
    {
        for (var i = _activeGameObjects.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_activeGameObjects[i], go))
            {
                _activeGameObjects.RemoveAt(i);
                return;
            }
        }
    }

    // A UI rectangle keeps its local layout values; anything else keeps its world position.
    private static void Reparent(SceneObject go, Transform container) =>
        go.Transform.SetParent(container, go.Transform is not RectTransform);

    private void OnInstanceDestroyed(object? sender, EventArgs e)
    {
        if (removing)
        {
            if (PoolManager.debug)
            {
                LogGlobal.Debug("Pool.Create OnDestroy where removing flag is true");
            }
            return;
        }
        if (sender is not DestroyWarder warder)
        {
            return;
        }
        var go = warder.SceneObject;
        ObjectDestroyed?.Invoke(go);
        _activeGameObjects.Remove(go);
        if (_inactiveGameObjects.Remove(go))
        {
            Debug.LogError("[Pool] try to destroy an inactive GameObject, " + go.Name);
        }
    }
}

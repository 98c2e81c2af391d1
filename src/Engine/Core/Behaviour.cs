using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the per-frame callbacks. Game scripts derive from it and
/// override the callbacks they need; the frame calls <see cref="Update"/>, <see cref="LateUpdate"/> and
/// <see cref="FixedUpdate"/> only on types that override them. See docs/architecture/engine.md ("The frame")
/// for the order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal readonly BehaviourTypeInfo TypeInfo;
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyCalled;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int GuiSlot = -1;

    protected Behaviour()
    {
        TypeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Enabled behaviours on active objects receive the update callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            var owner = SceneObjectOrNull;
            if (owner != null && !IsDestroyed)
            {
                SyncLifecycle(owner.IsRunning, false);
            }
        }
    }

    /// <summary>
    /// True when the behaviour is enabled on a running object: from its OnEnable until its OnDisable.
    /// False during Awake, and always for templates.
    /// </summary>
    public bool IsActiveAndEnabled => EnabledCalled && !IsDestroyed;

    /// <summary>Once, when the object first becomes active (before any <see cref="OnEnable"/>).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, at the start of the first frame in which the behaviour is enabled, before its first update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame, after every behaviour's update, routines and posted work.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Every frame in the GUI pass of the render, after the scene and the UI: immediate-mode controls (<see cref="GUI"/>) drawn on top.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Every fixed (physics) step; zero or more times per frame.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Each time the behaviour becomes disabled or its object inactive, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the behaviour or its object is destroyed (only if it was awake).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When this object's transform got a new parent (also sent to the moved object's descendants).</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>When a child was added to or removed from this object's transform.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>When the window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>When the application is paused (true, sent to the background) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>When the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Start a frame routine owned by this behaviour. It runs at once up to its first yield, then is
    /// resumed by the frame; it stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var routineObj = new Routine(this, routine);
        if (IsDestroyed || SceneObjectOrNull is not { ActiveInHierarchy: true })
        {
            Debug.LogError($"Routine on '{Name}' could not start: the behaviour is destroyed or its object is inactive.");
            routineObj.Finish();
            return routineObj;
        }
        (_routines ??= new List<Routine>()).Add(routineObj);
        RoutineScheduler.Start(routineObj);
        return routineObj;
    }

    /// <summary>Stop a routine started by this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stop the routine that runs <paramref name="enumerator"/>.</summary>
    public void StopRoutine(IEnumerator? enumerator)
    {
        if (enumerator == null || _routines == null)
        {
            return;
        }
        for (var i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Enumerator, enumerator))
            {
                _routines[i].Stop();
                return;
            }
        }
    }

    /// <summary>Stop every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (_routines == null)
        {
            return;
        }
        // Stopping removes a routine (and a nested one it owns) from the list.
        while (_routines.Count > 0)
        {
            var last = _routines[^1];
            if (last.IsDone)
            {
                _routines.RemoveAt(_routines.Count - 1);
            }
            else
            {
                last.Stop();
            }
        }
        _routines.Clear();
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal override void SyncLifecycle(bool run, bool objectDeactivated)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (run)
        {
            if (!Awoken)
            {
                Awoken = true;
                RunCallback(static b => b.Awake());
                if (IsDestroyed || !SceneObject.IsRunning)
                {
                    return;
                }
            }
            if (_enabled && !EnabledCalled)
            {
                EnabledCalled = true;
                // The base callback does nothing; pools toggle many such behaviours.
                if (TypeInfo.HasOnEnable)
                {
                    RunCallback(static b => b.OnEnable());
                }
                if (EnabledCalled && !IsDestroyed)
                {
                    if (Started)
                    {
                        World.RegisterCallbacks(this);
                    }
                    else
                    {
                        World.QueueStart(this);
                    }
                }
            }
            else if (!_enabled && EnabledCalled)
            {
                Disable(false);
            }
        }
        else if (EnabledCalled)
        {
            Disable(objectDeactivated);
        }
        else if (objectDeactivated)
        {
            StopAllRoutines();
        }
    }

    private void Disable(bool stopRoutines)
    {
        EnabledCalled = false;
        World.UnregisterCallbacks(this);
        if (stopRoutines && _routines is { Count: > 0 })
        {
            StopAllRoutines();
        }
        if (TypeInfo.HasOnDisable)
        {
            RunCallback(static b => b.OnDisable());
        }
    }

    internal override void DisableForDestroy()
    {
        if (EnabledCalled)
        {
            Disable(true);
        }
        StopAllRoutines();
    }

    internal override void CallDestroyCallback()
    {
        if (Awoken && !DestroyCalled)
        {
            DestroyCalled = true;
            RunCallback(static b => b.OnDestroy());
        }
    }

    /// <summary>Called by the Start phase.</summary>
    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !EnabledCalled || IsDestroyed)
        {
            return;
        }
        Started = true;
        RunCallback(static b => b.Start());
        if (EnabledCalled && !IsDestroyed)
        {
            World.RegisterCallbacks(this);
        }
    }

    /// <summary>Run a callback; an exception is logged on the console and does not reach the frame.</summary>
    internal void RunCallback(Action<Behaviour> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}

namespace Engine;

/// <summary>A part attached to a <see cref="SceneObject"/>; its name, tag and transform are the object's.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; create components with AddComponent.");
        internal set => _sceneObject = value;
    }

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject != null)
            {
                _sceneObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Call the public or non-public instance method <paramref name="methodName"/> on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null) => SceneObject.SendMessage(methodName, value);

    /// <summary>Brings this component's callbacks in line with whether its object runs (live and active in the hierarchy).</summary>
    internal virtual void SyncLifecycle(bool run, bool objectDeactivated)
    {
    }

    /// <summary>Runs the disable callback (if enabled) as part of a destroy.</summary>
    internal virtual void DisableForDestroy()
    {
    }

    /// <summary>Runs the destroy callback (once, if the component was awake).</summary>
    internal virtual void CallDestroyCallback()
    {
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        var owner = _sceneObject;
        if (owner == null)
        {
            MarkDestroyed();
            return;
        }
        DisableForDestroy();
        CallDestroyCallback();
        owner.RemoveComponent(this);
        MarkDestroyed();
        OnReleased();
    }
}

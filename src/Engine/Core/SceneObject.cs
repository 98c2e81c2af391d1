using System.Reflection;

namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, layer, tag, hide flags, a <see cref="Transform"/>
/// and components. A new object goes into the scene being built or else the active scene; a
/// template (<see cref="CreateTemplate"/>) belongs to no scene and never runs callbacks until cloned.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    // Components whose type overrides a transform-notification callback; the notifications skip
    // objects with none (most objects, and every pool container).
    internal int ParentChangedListeners;
    internal int ChildrenChangedListeners;

    // Components other than transforms on all the object's descendants (not on itself). The lifecycle
    // and notification walks skip subtrees with none: the children of a pooled marker, say.
    internal int ComponentsBelow;

    /// <summary>Create an object named "New Object" at the root of the current scene.</summary>
    public SceneObject()
        : this("New Object")
    {
    }

    /// <summary>Create an object at the root of the current scene.</summary>
    public SceneObject(string name)
        : this(name, World.CreationScene, false)
    {
    }

    /// <summary>Create an object with components; include <see cref="RectTransform"/> for a UI object.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, World.CreationScene, Array.IndexOf(components, typeof(RectTransform)) >= 0)
    {
        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
            {
                AddComponent(type);
            }
        }
    }

    internal SceneObject(string name, Scene? scene, bool rectTransform)
    {
        Name = name;
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.SceneObject = this;
        _components.Add(_transform);
        ActiveInHierarchy = true;
        if (scene != null)
        {
            scene.AddRoot(this);
        }
    }

    /// <summary>Create a template: an object outside every scene whose components stay dormant until it is cloned.</summary>
    public static SceneObject CreateTemplate(string name, bool rectTransform = false) => new(name, null, rectTransform);

    /// <summary>The transform (a <see cref="RectTransform"/> on UI objects).</summary>
    public Transform Transform => _transform;

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for templates and their children: objects outside every scene.</summary>
    public bool IsTemplate => Scene == null;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>A layer number 0..31 (cameras cull by layer).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The attached components, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Live (in a loaded, built scene), not destroyed and active in the hierarchy: its callbacks run.</summary>
    internal bool IsRunning => ActiveInHierarchy && !IsDestroyed && Scene is { IsSuspended: false };

    /// <summary>Activate or deactivate the object; callbacks follow at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        // Below an inactive parent the object stays inactive in the hierarchy either way: no flag
        // below it changes and no callback runs, so the walks are skipped (pools park objects so).
        var parent = _transform.parent;
        if (parent is not null && !parent.SceneObject.ActiveInHierarchy && !ActiveInHierarchy)
        {
            return;
        }
        RefreshHierarchy();
    }

    /// <summary>Recompute active flags below this object, then bring callbacks in line.</summary>
    internal void RefreshHierarchy()
    {
        UpdateActiveFlags();
        SyncTree();
    }

    private void UpdateActiveFlags()
    {
        var parent = _transform.parent;
        ActiveInHierarchy = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        UpdateChildFlags();
    }

    // A child is active in the hierarchy when it and this object are; only children with children recurse.
    // A child that was inactive and stays so keeps its whole subtree inactive: the walk stops there.
    private void UpdateChildFlags()
    {
        var active = ActiveInHierarchy;
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var now = child._activeSelf && active;
            if (!now && !child.ActiveInHierarchy)
            {
                continue;
            }
            child.ActiveInHierarchy = now;
            if (child._transform.ChildList.Count > 0)
            {
                child.UpdateChildFlags();
            }
        }
    }

    /// <summary>The object or one of its descendants has a component besides its transform: a callback can run there.</summary>
    internal bool TreeHasComponents => _components.Count > 1 || ComponentsBelow > 0;

    /// <summary>Run Awake/OnEnable or OnDisable where the running state changed, parents before children.</summary>
    internal void SyncTree()
    {
        if (IsDestroyed || World.LifecycleHold > 0)
        {
            return;
        }
        var run = IsRunning;
        // Components may be added or removed by the callbacks; index with a live bound. The
        // transform (always first) has no lifecycle of its own.
        for (var i = 1; i < _components.Count; i++)
        {
            var c = _components[i];
            c.SyncLifecycle(run, !run);
            if (IsDestroyed)
            {
                return;
            }
            if (IsRunning != run)
            {
                // A callback changed this object's state; that change ran its own sync.
                return;
            }
        }
        if (ComponentsBelow == 0)
        {
            return;
        }
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.TreeHasComponents)
            {
                child.SyncTree();
            }
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Attach a new component of <paramref name="type"/>; on a running object it wakes at once.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to a destroyed object.");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            return _transform;
        }
        if (type == typeof(RectTransform))
        {
            return ToRectTransform();
        }
        var component = AddDormant(type);
        component.SyncLifecycle(IsRunning, false);
        return component;
    }

    /// <summary>Attach without callbacks (cloning and template building wake components later).</summary>
    internal Component AddDormant(Type type)
    {
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        component.SceneObject = this;
        _components.Add(component);
        CountListeners(component, 1);
        AddToComponentsBelow(ParentObject, 1);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            CountListeners(component, -1);
            AddToComponentsBelow(ParentObject, -1);
        }
    }

    private SceneObject? ParentObject => _transform.parent?.SceneObject;

    /// <summary>Components besides transforms on this object and all its descendants.</summary>
    internal int ComponentsInTree => _components.Count - 1 + ComponentsBelow;

    /// <summary>Keep the ancestors' counts of components below them right after this object moved.</summary>
    internal void MovedBetween(SceneObject? oldParent, SceneObject? newParent, bool siblingParents)
    {
        var n = ComponentsInTree;
        if (n == 0)
        {
            return;
        }
        if (siblingParents)
        {
            // Above two siblings the counts stay as they are.
            oldParent!.ComponentsBelow -= n;
            newParent!.ComponentsBelow += n;
            return;
        }
        AddToComponentsBelow(oldParent, -n);
        AddToComponentsBelow(newParent, n);
    }

    /// <summary>Add <paramref name="delta"/> to the count of components below <paramref name="from"/> and each of its ancestors.</summary>
    internal static void AddToComponentsBelow(SceneObject? from, int delta)
    {
        for (var p = from; p is not null; p = p.ParentObject)
        {
            p.ComponentsBelow += delta;
        }
    }

    private void CountListeners(Component component, int delta)
    {
        if (component is Behaviour b)
        {
            if (b.TypeInfo.HasParentChanged)
            {
                ParentChangedListeners += delta;
            }
            if (b.TypeInfo.HasChildrenChanged)
            {
                ChildrenChangedListeners += delta;
            }
        }
    }

    /// <summary>Swap the plain transform for a UI rectangle, keeping hierarchy and local values.</summary>
    private RectTransform ToRectTransform()
    {
        if (_transform is RectTransform existing)
        {
            return existing;
        }
        var rect = new RectTransform();
        rect.SceneObject = this;
        rect.TakeOver(_transform);
        _components[0] = rect;
        _transform.MarkDestroyed();
        _transform = rect;
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]))
            {
                return _components[i];
            }
        }
        return null;
    }

    /// <summary>The component whose type has the simple or full name <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var t = _components[i].GetType();
            if (t.Name == typeName || t.FullName == typeName)
            {
                return _components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fill <paramref name="results"/> (cleared first) without allocating a new list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Append to <paramref name="results"/> (cleared first) every T on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var go = t.SceneObject;
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }
            var c = go.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t.parent)
        {
            var go = t.SceneObject;
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }
            for (var i = 0; i < go._components.Count; i++)
            {
                if (go._components[i] is T c)
                {
                    list.Add(c);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Call the instance method <paramref name="methodName"/> (no parameter, or one parameter that
    /// accepts <paramref name="value"/>) on every component of this object. Java messages arrive this way.
    /// </summary>
    public void SendMessage(string methodName, object? value = null)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var method = FindMessageTarget(c.GetType(), methodName, value);
            if (method == null)
            {
                continue;
            }
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e, c);
            }
        }
    }

    private static MethodInfo? FindMessageTarget(Type type, string name, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArgs = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name)
            {
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
            {
                return m;
            }
            if (ps.Length == 0)
            {
                noArgs = m;
            }
        }
        return noArgs;
    }

    /// <summary>
    /// The active object named <paramref name="name"/> in the loaded scenes and kept objects, or the one
    /// at a path such as "Canvas/Panel/Button" (a leading '/' anchors the path at a root).
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (name.Contains('/'))
        {
            var anchored = name[0] == '/';
            var path = anchored ? name[1..] : name;
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var go in World.EnumerateObjects(false))
            {
                if (anchored && go.Transform.parent is not null)
                {
                    continue;
                }
                if (go.Name != rootName)
                {
                    continue;
                }
                var target = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
                if (target is not null && target.SceneObject.ActiveInHierarchy)
                {
                    return target.SceneObject;
                }
            }
            return null;
        }
        foreach (var go in World.EnumerateObjects(false))
        {
            if (go.Name == name)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>The first active object with tag <paramref name="tag"/>.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var go in World.EnumerateObjects(false))
        {
            if (go.CompareTag(tag))
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>Every active object with tag <paramref name="tag"/>, in scene order (empty when none).</summary>
    public static SceneObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var go in World.EnumerateObjects(false))
        {
            if (go.CompareTag(tag))
            {
                found.Add(go);
            }
        }
        return found.ToArray();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Disable the whole tree, then call the destroy callbacks, parents before children.
        DisableTreeForDestroy();
        DestroyCallbacksInTree();
        _transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
        MarkTreeDestroyed();
    }

    private void DisableTreeForDestroy()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].DisableForDestroy();
        }
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.DisableTreeForDestroy();
        }
    }

    private void DestroyCallbacksInTree()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].CallDestroyCallback();
        }
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.DestroyCallbacksInTree();
        }
    }

    internal void MarkTreeDestroyed()
    {
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MarkTreeDestroyed();
        }
        foreach (var c in _components)
        {
            c.MarkDestroyed();
        }
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    /// <summary>Set the owning scene of this object and its descendants (no callbacks).</summary>
    internal void SetSceneInTree(Scene? scene)
    {
        Scene = scene;
        var children = _transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneInTree(scene);
        }
    }

    /// <summary>Copy the object-level state used by cloning.</summary>
    internal void CopyStateFrom(SceneObject source)
    {
        _activeSelf = source._activeSelf;
        _layer = source._layer;
        _tag = source._tag;
        HideFlags = source.HideFlags;
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}

using Engine;

namespace ZU;

/// <summary>
/// Replaces its first child by a fresh instance of the template at <see cref="mPath"/> on every
/// language switch, keeping the child's local position. Only the latest refresh applies: a load that
/// completes after a newer one started, or after the component was destroyed, is dropped.
/// </summary>
public class SceneObjectLocale : Behaviour
{
    /// <summary>The asset path of the template object.</summary>
    public string mPath = "";

    /// <summary>Called before the child is replaced.</summary>
    public Action? preAction;

    /// <summary>Called after the new child is in place.</summary>
    public Action? afterAction;

    private Action? _handler;
    private int _refresh;
    private bool _removed;

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    /// <summary>The creation step: register and refresh.</summary>
    public void OnCreate()
    {
        _removed = false;
        if (_handler == null)
        {
            _handler = UpdateObject;
            Locale.Instance.AddListener(_handler);
        }
        UpdateObject();
    }

    /// <summary>The destruction step: drop both callbacks, then stop following the language.</summary>
    public void OnRemove()
    {
        _removed = true;
        _refresh++;
        preAction = null;
        afterAction = null;
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
    }

    /// <summary>Kept for the game's scripts; does nothing.</summary>
    public void SetComponent(object? image) { }

    internal void UpdateObject()
    {
        if (Transform.childCount == 0)
        {
            throw new InvalidOperationException("[SceneObjectLocale] \"" + SceneObject.Name + "\" has no child to replace.");
        }
        // The child is chosen now, not when the load completes.
        var child = Transform.GetChild(0);
        var locale = Locale.Instance;
        var path = locale.language == 1 ? mPath : locale.GetPrefabPath(mPath);
        if (string.IsNullOrEmpty(path) || RuntimeRef.ResourceManager is not { } res)
        {
            return;
        }
        var refresh = ++_refresh;
        res.LoadAsync(path, loaded => Replace(refresh, child, loaded as SceneObject));
    }

    private void Replace(int refresh, Transform child, SceneObject? template)
    {
        if (template is null || _removed || refresh != _refresh || !IsAlive(this))
        {
            return;
        }
        preAction?.Invoke();
        var position = EngineObject.IsAlive(child) ? child.localPosition : Vector3.zero;
        if (EngineObject.IsAlive(child))
        {
            EngineObject.DestroyImmediate(child.SceneObject);
        }
        var instance = EngineObject.Instantiate(template, Transform, false);
        instance.Transform.localPosition = position;
        instance.Name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        afterAction?.Invoke();
    }
}

namespace Engine.Events;

/// <summary>
/// Finds the objects under a pointer for the event system. Enabled raycasters register themselves; the
/// event system asks each in turn and sorts what they found.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    internal static readonly List<BaseRaycaster> Registered = new();

    /// <summary>The camera whose view the pointer is tested in (null: the screen itself, for overlay UI).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>UI raycasters report above every scene raycaster.</summary>
    public virtual bool isUI => false;

    /// <summary>Order among raycasters of one kind (a canvas's sorting order, a camera's depth); higher is on top.</summary>
    public virtual float priority => 0f;

    /// <summary>Add what lies under the pointer to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable()
    {
        // Objects of an earlier world are marked destroyed without being disabled: drop them here.
        Registered.RemoveAll(static c => c.IsDestroyed);
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }
    }

    protected internal override void OnDisable() => Registered.Remove(this);
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets). A destroyed object compares
/// equal to null with <c>==</c>, so game code can test references after a destroy without
/// holding on to dead objects; use <see cref="IsAlive"/> where the intent should read plainly.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>A process-unique id, stable for the object's life.</summary>
    public int InstanceId { get; }

    public int GetInstanceID() => InstanceId;

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Flags that keep the object out of views, saves and unloads.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (it then compares equal to null).</summary>
    internal bool IsDestroyed { get; private protected set; }

    /// <summary>True while a deferred destroy of this object is queued.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>True when <paramref name="o"/> is a live (not destroyed) object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = !IsAlive(a);
        var bNull = !IsAlive(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Lets game code write <c>if (obj)</c> for "exists and not destroyed".</summary>
    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroy at the end of the current frame, or <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        World.QueueDestroy(obj, delay);
    }

    /// <summary>Destroy now, running the disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Clone <paramref name="original"/> (a scene object, a component, or an asset that supports cloning).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Instantiate(original, null, false, null, null);

    /// <summary>Clone as a child of <paramref name="parent"/>, keeping the original's local position unless <paramref name="worldPositionStays"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Clone at a world position and rotation, optionally under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Keep the root of <paramref name="target"/>'s hierarchy alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        var go = target switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!IsAlive(go))
        {
            return;
        }
        World.KeepAcrossLoads(go.Transform.root.SceneObject);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the loaded scenes and kept objects.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in World.EnumerateComponents(includeInactive))
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes and kept objects.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in World.EnumerateComponents(includeInactive))
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>Every live component of <paramref name="type"/> in the loaded scenes and kept objects.</summary>
    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var c in World.EnumerateComponents(includeInactive))
        {
            if (type.IsInstanceOfType(c))
            {
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    /// <summary>Tear the object down now. Scene objects and components override this with their callbacks.</summary>
    internal virtual void DestroyNow()
    {
        IsDestroyed = true;
        OnReleased();
    }

    /// <summary>Called once when the object is destroyed; assets free what they hold here.</summary>
    protected virtual void OnReleased()
    {
    }

    /// <summary>
    /// Clone support for objects that are not scene objects or components (assets). The default
    /// refuses; assets that can be copied override it.
    /// </summary>
    protected internal virtual EngineObject CloneAsset() =>
        throw new NotSupportedException($"Objects of type {GetType().Name} cannot be cloned.");
}

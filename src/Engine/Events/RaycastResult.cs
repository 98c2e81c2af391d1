namespace Engine.Events;

/// <summary>One object under a pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    /// <summary>The object hit (null: nothing).</summary>
    public SceneObject? gameObject;

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the camera along the pointer's ray (0 for overlay UI).</summary>
    public float distance;

    /// <summary>Drawing position within its canvas (UI; later is on top), else 0.</summary>
    public int depth;

    /// <summary>The sorting layer's drawing position (scene objects with a renderer), else 0.</summary>
    public int sortingLayer;

    /// <summary>The canvas's or renderer's order (higher on top).</summary>
    public int sortingOrder;

    /// <summary>Where the ray met the object in the world (scene objects).</summary>
    public Vector3 worldPosition;

    /// <summary>The pointer's screen position.</summary>
    public Vector2 screenPosition;

    /// <summary>Order of discovery, the last tie-break.</summary>
    public int index;

    public readonly bool isValid => module is not null && gameObject is not null && gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.Name} ({module!.GetType().Name}, depth {depth}, distance {distance})" : "nothing";
}

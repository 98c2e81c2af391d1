namespace Engine;

/// <summary>What a collision callback receives: the other collider, seen from the receiving collider.</summary>
public sealed class Collision2D
{
    internal Collision2D()
    {
    }

    /// <summary>The collider that touched the receiving one.</summary>
    public Collider2D? collider { get; internal set; }

    /// <summary>The receiving collider.</summary>
    public Collider2D? otherCollider { get; internal set; }

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public SceneObject? gameObject => collider is { } c && c != null ? c.SceneObject : null;

    /// <summary>The other collider's transform.</summary>
    public Transform? transform => gameObject?.Transform;
}

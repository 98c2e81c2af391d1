namespace Engine;

/// <summary>
/// Marks an object (and the 2D colliders on it and below it) as a body: pairs of overlapping colliders
/// report collisions only when one of them belongs to a body. Bodies are not moved by the engine; scripts
/// and tweens move them.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>False takes the body's colliders out of the overlap pass.</summary>
    public bool simulated { get; set; } = true;

    /// <summary>Recorded for scripts; every body is moved by its owner, so this changes nothing here.</summary>
    public bool isKinematic { get; set; }
}

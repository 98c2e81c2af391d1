using Engine;

namespace ZU;

/// <summary>Rebuilds the object's polygon collider from its sprite's outline (a fresh collider in place of the old).</summary>
public sealed class ColliderShaper : Behaviour
{
    public PolygonCollider2D? col;

    public void DoUpdate() => UpdateColliderShape();

    public void UpdateColliderShape()
    {
        if (GetComponent<PolygonCollider2D>() is { } old)
        {
            DestroyImmediate(old);
        }
        col = SceneObject.AddComponent<PolygonCollider2D>();
        if (GetComponent<SpriteRenderer>() is { sprite: { } s } && s != null && s.vertices is { Length: >= 3 } outline)
        {
            col.points = outline;
        }
    }
}

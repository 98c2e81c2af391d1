using Engine;

namespace ZU;

/// <summary>
/// Scene objects as dictionary keys by identity: the same answers as the default comparison (an
/// object's hash is its instance id, and two keys with one id are one object) without its virtual,
/// destroyed-aware equality on every lookup.
/// </summary>
internal sealed class ObjectIdentity : IEqualityComparer<SceneObject>
{
    public static readonly ObjectIdentity Instance = new();

    public bool Equals(SceneObject? x, SceneObject? y) => ReferenceEquals(x, y);

    public int GetHashCode(SceneObject obj) => obj.InstanceId;
}

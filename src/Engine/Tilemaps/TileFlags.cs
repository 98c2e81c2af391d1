namespace Engine;

/// <summary>What a tile keeps to itself when the tile map would change it.</summary>
[Flags]
public enum TileFlags
{
    None = 0,
    LockColor = 1,
    LockTransform = 2,
    InstantiateGameObjectRuntimeOnly = 4,
    LockAll = LockColor | LockTransform,
}

/// <summary>Which collider shape a tile asks for.</summary>
public enum TileColliderType
{
    None = 0,
    Sprite = 1,
    Grid = 2,
}

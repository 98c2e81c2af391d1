namespace Engine;

/// <summary>What a tile answers when the tile map asks how to draw a cell.</summary>
public struct TileData
{
    public Sprite? sprite;
    public Color color;
    public Matrix4x4 transform;
    public TileFlags flags;
    public TileColliderType colliderType;
}

using Engine;

namespace ZU;

/// <summary>A floor tile inside a building: draws its sprite, white, transform locked, no collider; keeps a flag.</summary>
public sealed class InnerBuildingTileExtend : TileBase
{
    public int flag;
    public Sprite? m_mySprite;

    public override void GetTileData(Vector3Int position, Tilemap tilemap, ref TileData tileData)
    {
        tileData.sprite = m_mySprite;
        tileData.color = Color.white;
        tileData.flags = TileFlags.LockTransform;
        tileData.colliderType = TileColliderType.None;
        tileData.transform = Matrix4x4.identity;
    }

    public override void Configure(TilePaletteEntry entry)
    {
        base.Configure(entry);
        m_mySprite = entry.sprite;
        flag = entry.flag;
    }
}

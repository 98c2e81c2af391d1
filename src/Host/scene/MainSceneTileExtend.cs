using Engine;

namespace ZU;

/// <summary>A floor tile of the main map: draws its sprite, white, transform locked, no collider; keeps a flag and an area number for the game code.</summary>
public sealed class MainSceneTileExtend : TileBase
{
    public int flag;
    public int areaID;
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
        areaID = entry.areaID;
    }
}

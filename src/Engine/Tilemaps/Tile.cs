/*
 * Answers the same stored settings for each cell, ignoring position and map. One instance can fill
 * many cells, so editing it affects them all once the map's Version moves, for example through
 * RefreshAllTiles.
 */
namespace Engine;

/// <summary>The plain tile: one sprite, tint, transform, flags and collider type for every cell it fills.</summary>
public class Tile : TileBase
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public Matrix4x4 transform { get; set; } = Matrix4x4.identity;
    public TileFlags flags { get; set; } = TileFlags.LockColor;
    public TileColliderType colliderType { get; set; } = TileColliderType.Sprite;

    public override void GetTileData(Vector3Int position, Tilemap tilemap, ref TileData tileData)
    {
        tileData.sprite = sprite;
        tileData.color = color;
        tileData.transform = transform;
        tileData.flags = flags;
        tileData.colliderType = colliderType;
    }

    public override void Configure(TilePaletteEntry entry)
    {
        // The base call stores the palette name; transform, flags and colliderType keep their
        // current values.
        base.Configure(entry);
        sprite = entry.sprite;
        color = entry.color;
    }
}

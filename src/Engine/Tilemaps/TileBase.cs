namespace Engine;

/// <summary>
/// A kind of tile: the tile map asks it for the drawing data of each cell it fills. Derive to draw cells
/// your own way; a tile map's authored palette names the class by its full name and hands it its entry.
/// </summary>
public abstract class TileBase
{
    /// <summary>The palette name the tile was authored under (empty for tiles made in code).</summary>
    public string name { get; set; } = "";

    /// <summary>Fill <paramref name="tileData"/> for <paramref name="position"/>; it arrives white with an identity transform.</summary>
    public virtual void GetTileData(Vector3Int position, Tilemap tilemap, ref TileData tileData)
    {
    }

    /// <summary>Take the authored settings of a palette entry (the base keeps only the name).</summary>
    public virtual void Configure(TilePaletteEntry entry) => name = entry.name;
}

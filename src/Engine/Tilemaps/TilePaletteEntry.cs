namespace Engine;

/// <summary>
/// One authored tile of a tile map's palette: the name cells refer to, the tile class (full name, empty
/// for <see cref="Tile"/>) and the settings handed to it.
/// </summary>
[Serializable]
public sealed class TilePaletteEntry
{
    public string name = "";
    public string type = "";
    public Sprite? sprite;
    public Color color = Color.white;
    public int flag;
    public int areaID;
}

/// <summary>One authored cell of a tile map: its position and the palette name of its tile.</summary>
[Serializable]
public sealed class TileCell
{
    public int x;
    public int y;
    public int z;
    public string tile = "";
}

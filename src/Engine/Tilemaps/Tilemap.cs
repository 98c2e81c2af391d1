using Engine.Bundles;

namespace Engine;

/// <summary>
/// Cells of a <see cref="Grid"/> (on this object or a parent) filled with tiles. Authored maps list a
/// <see cref="palette"/> and <see cref="cells"/> that name its entries; they are read into the map the
/// first time it is used (an unknown tile name or tile class is a warning and the cell stays empty).
/// Code fills cells with <see cref="SetTile"/>. A <see cref="TilemapRenderer"/> on the same object draws it.
/// </summary>
public sealed class Tilemap : Behaviour
{
    /// <summary>The authored tiles, by name.</summary>
    public List<TilePaletteEntry> palette = new();

    /// <summary>The authored cells (read once, when the map is first used).</summary>
    public List<TileCell> cells = new();

    [Serialized] private Color _color = Color.white;
    [Serialized] private Vector3 _tileAnchor = new(0.5f, 0.5f, 0f);

    private readonly Dictionary<Vector3Int, TileBase> _tiles = new();
    private bool _loaded;
    private BoundsInt _bounds;
    private bool _boundsDirty;

    /// <summary>Moves whenever a cell changes (renderers rebuild their cached quads when it moves).</summary>
    public int Version { get; private set; }

    /// <summary>Tint of every cell (multiplied with the tile's own).</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>Where in its cell a tile's sprite pivot sits (fractions of the cell; 0.5, 0.5 is the centre).</summary>
    public Vector3 tileAnchor
    {
        get => _tileAnchor;
        set
        {
            _tileAnchor = value;
            Version++;
        }
    }

    /// <summary>The grid above (or on) this object; null when there is none.</summary>
    public Grid? layoutGrid => GetComponentInParent<Grid>(true);

    /// <summary>The smallest box holding every filled cell (empty at the origin for an empty map).</summary>
    public BoundsInt cellBounds
    {
        get
        {
            EnsureLoaded();
            if (_boundsDirty)
            {
                _bounds = ComputeBounds();
                _boundsDirty = false;
            }
            return _bounds;
        }
    }

    public Vector3Int origin => cellBounds.position;
    public Vector3Int size => cellBounds.size;

    /// <summary>Number of filled cells.</summary>
    public int tileCount
    {
        get
        {
            EnsureLoaded();
            return _tiles.Count;
        }
    }

    public TileBase? GetTile(Vector3Int position)
    {
        EnsureLoaded();
        return _tiles.GetValueOrDefault(position);
    }

    public T? GetTile<T>(Vector3Int position) where T : TileBase => GetTile(position) as T;

    public bool HasTile(Vector3Int position) => GetTile(position) is not null;

    /// <summary>Fill a cell (null empties it).</summary>
    public void SetTile(Vector3Int position, TileBase? tile)
    {
        EnsureLoaded();
        if (tile is null)
        {
            if (!_tiles.Remove(position))
            {
                return;
            }
        }
        else
        {
            _tiles[position] = tile;
        }
        _boundsDirty = true;
        Version++;
    }

    public void ClearAllTiles()
    {
        EnsureLoaded();
        _tiles.Clear();
        _boundsDirty = true;
        Version++;
    }

    /// <summary>Ask every tile again for its drawing data (after changing a tile object in place).</summary>
    public void RefreshAllTiles() => Version++;

    public void RefreshTile(Vector3Int position) => Version++;

    /// <summary>The drawing data of a cell as its tile answers it; false for an empty cell.</summary>
    public bool GetTileData(Vector3Int position, out TileData data)
    {
        data = new TileData { color = Color.white, transform = Matrix4x4.identity };
        var tile = GetTile(position);
        if (tile is null)
        {
            return false;
        }
        tile.GetTileData(position, this, ref data);
        return true;
    }

    public Sprite? GetSprite(Vector3Int position) => GetTileData(position, out var d) ? d.sprite : null;

    /// <summary>True when the cell's tile draws a sprite.</summary>
    public bool HasSprite(Vector3Int position) => GetSprite(position) is { } s && s != null;

    public Color GetColor(Vector3Int position) => GetTileData(position, out var d) ? d.color : Color.white;

    public Matrix4x4 GetTransformMatrix(Vector3Int position) => GetTileData(position, out var d) ? d.transform : Matrix4x4.identity;

    public TileFlags GetTileFlags(Vector3Int position) => GetTileData(position, out var d) ? d.flags : TileFlags.None;

    public TileColliderType GetColliderType(Vector3Int position) => GetTileData(position, out var d) ? d.colliderType : TileColliderType.None;

    /// <summary>Every filled cell with its tile (in no particular order).</summary>
    public IEnumerable<KeyValuePair<Vector3Int, TileBase>> AllTiles()
    {
        EnsureLoaded();
        return _tiles;
    }

    public Vector3 CellToLocal(Vector3Int cell) => Layout.CellToLocal(cell);
    public Vector3Int LocalToCell(Vector3 local) => Layout.LocalToCell(local);
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    /// <summary>Local position of a cell's anchor point (where its tile's sprite pivot sits).</summary>
    public Vector3 GetCellCenterLocal(Vector3Int cell)
    {
        var size = Layout.cellSize;
        return CellToLocal(cell) + new Vector3(size.x * _tileAnchor.x, size.y * _tileAnchor.y, size.z * _tileAnchor.z);
    }

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));

    private static readonly GridLayoutDefaults DefaultLayout = new();

    private IGridLayout Layout => layoutGrid is { } g ? new GridAdapter(g) : DefaultLayout;

    private BoundsInt ComputeBounds()
    {
        if (_tiles.Count == 0)
        {
            return new BoundsInt(Vector3Int.zero, Vector3Int.zero);
        }
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        foreach (var p in _tiles.Keys)
        {
            x0 = Math.Min(x0, p.x); y0 = Math.Min(y0, p.y); z0 = Math.Min(z0, p.z);
            x1 = Math.Max(x1, p.x); y1 = Math.Max(y1, p.y); z1 = Math.Max(z1, p.z);
        }
        return new BoundsInt(x0, y0, z0, x1 - x0 + 1, y1 - y0 + 1, z1 - z0 + 1);
    }

    /// <summary>Read the authored palette and cells once.</summary>
    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        _boundsDirty = true;
        if (cells.Count == 0)
        {
            return;
        }
        var tiles = new Dictionary<string, TileBase>(StringComparer.Ordinal);
        foreach (var entry in palette)
        {
            if (entry is null)
            {
                continue;
            }
            var tile = MakeTile(entry);
            if (tile is not null)
            {
                tiles[entry.name] = tile;
            }
        }
        foreach (var cell in cells)
        {
            if (cell is null)
            {
                continue;
            }
            if (!tiles.TryGetValue(cell.tile ?? "", out var tile))
            {
                Debug.LogWarning($"[Tilemap] {SceneObject.Name}: cell ({cell.x}, {cell.y}, {cell.z}) names the tile \"{cell.tile}\", which the palette does not have; the cell stays empty.");
                continue;
            }
            _tiles[new Vector3Int(cell.x, cell.y, cell.z)] = tile;
        }
        Version++;
    }

    private TileBase? MakeTile(TilePaletteEntry entry)
    {
        var typeName = string.IsNullOrEmpty(entry.type) ? typeof(Tile).FullName! : entry.type;
        var type = ComponentTypes.ResolveAny(typeName);
        if (type is null || !typeof(TileBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogWarning($"[Tilemap] {SceneObject.Name}: the palette entry \"{entry.name}\" names the tile class \"{typeName}\", which is not a tile class; its cells stay empty.");
            return null;
        }
        var tile = (TileBase)Activator.CreateInstance(type, nonPublic: true)!;
        tile.Configure(entry);
        return tile;
    }

    private interface IGridLayout
    {
        Vector3 cellSize { get; }
        Vector3 CellToLocal(Vector3Int cell);
        Vector3Int LocalToCell(Vector3 local);
    }

    private readonly struct GridAdapter(Grid grid) : IGridLayout
    {
        public Vector3 cellSize => grid.cellSize;
        public Vector3 CellToLocal(Vector3Int cell) => grid.CellToLocal(cell);
        public Vector3Int LocalToCell(Vector3 local) => grid.LocalToCell(local);
    }

    // A tile map without a grid uses unit cells in one plane.
    private sealed class GridLayoutDefaults : IGridLayout
    {
        public Vector3 cellSize => new(1f, 1f, 0f);
        public Vector3 CellToLocal(Vector3Int cell) => new(cell.x, cell.y, 0f);
        public Vector3Int LocalToCell(Vector3 local) => new((int)MathF.Floor(local.x + 1e-5f), (int)MathF.Floor(local.y + 1e-5f), 0);
    }
}

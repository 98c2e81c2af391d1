using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ZU;

/// <summary>
/// Checks a painted map layout (floors of the tile map, decorations and spawners among the children) and
/// exports it as three cell lists in JSON plus one MD5 hash over them. Everything is built on request and
/// cached until <see cref="ReleaseTileData"/>; a failed check reports its first bad cell on the console and
/// answers nothing.
/// </summary>
public sealed class ODTileMap : Behaviour
{
    /// <summary>Template for cell-position labels (set and used by Lua).</summary>
    public SceneObject? tilePosLabelPrefab;

    /// <summary>Where such labels go (authored; used by Lua).</summary>
    public SceneObject? tilePosLabelParent;

    /// <summary>The tile map among the children (this object included).</summary>
    public Tilemap? tilemap;

    public OrderedDictionary<int, Vector3Int>? floorsDic;
    public OrderedDictionary<int, Vector3Int>? decorationsDic;
    public OrderedDictionary<int, Vector3Int>? spawnersDic;
    public string? floorsJson;
    public string? decorationsJson;
    public string? spawnersJson;

    private static MD5? _md5;
    private readonly List<ODDecoration> _decorations = new();
    private readonly List<ODSpawner> _spawners = new();

    protected override void Awake() => GetTilemap();

    /// <summary>Find and keep the tile map in the children.</summary>
    public Tilemap? GetTilemap() => tilemap = SceneObject.GetComponentInChildren<Tilemap>(true);

    /// <summary>(x &lt;&lt; 16) + y in 32-bit arithmetic: z is ignored, and cells outside the 16-bit range can share a key.</summary>
    public static int GetTileKey(Vector3Int pos) => unchecked((pos.x << 16) + pos.y);

    private string MapName => tilemap is not null && tilemap != null ? tilemap.SceneObject.Name : SceneObject.Name;

    /// <summary>Every cell of the tile map's bounds that shows a sprite (x fastest, then y, then z).</summary>
    public OrderedDictionary<int, Vector3Int> GetFloorsData()
    {
        if (floorsDic is { Count: > 0 })
        {
            return floorsDic;
        }
        var map = new OrderedDictionary<int, Vector3Int>();
        if (tilemap is null || tilemap == null)
        {
            GetTilemap();
        }
        if (tilemap is not null && tilemap != null)
        {
            var b = tilemap.cellBounds;
            for (var z = b.zMin; z < b.zMax; z++)
            {
                for (var y = b.yMin; y < b.yMax; y++)
                {
                    for (var x = b.xMin; x < b.xMax; x++)
                    {
                        var cell = new Vector3Int(x, y, z);
                        if (tilemap.HasSprite(cell))
                        {
                            map[GetTileKey(cell)] = cell;
                        }
                    }
                }
            }
        }
        return floorsDic = map;
    }

    public string? GetFloorsJson()
    {
        if (floorsJson is not null)
        {
            return floorsJson;
        }
        var floors = GetFloorsData();
        return floors.Count == 0 ? null : floorsJson = ToJson(floors, false);
    }

    /// <summary>The cells covered by active decorations, or nothing when one lies off the floor or two overlap.</summary>
    public OrderedDictionary<int, Vector3Int>? GetDecorationsData()
    {
        if (decorationsDic is { Count: > 0 })
        {
            return decorationsDic;
        }
        var floors = GetFloorsData();
        var map = new OrderedDictionary<int, Vector3Int>();
        SceneObject.GetComponentsInChildren(false, _decorations);
        foreach (var d in _decorations)
        {
            foreach (var cell in d.GetTiles())
            {
                var key = GetTileKey(cell);
                if (!floors.ContainsKey(key))
                {
                    Debug.LogError($"{MapName} 装饰物不存在地板：{cell.x},{cell.y}");
                    decorationsDic = null;
                    _decorations.Clear();
                    return null;
                }
                if (map.ContainsKey(key))
                {
                    Debug.LogError($"{MapName} 装饰物重叠：{cell.x},{cell.y}");
                    decorationsDic = null;
                    _decorations.Clear();
                    return null;
                }
                map[key] = cell;
            }
        }
        _decorations.Clear();
        return decorationsDic = map;
    }

    public string? GetDecorationsJson()
    {
        if (decorationsJson is not null)
        {
            return decorationsJson;
        }
        var map = GetDecorationsData();
        return map is null ? null : decorationsJson = ToJson(map, false);
    }

    /// <summary>The spawner cells with their area numbers as z, or nothing when one lies off the floor, on a decoration or on another.</summary>
    public OrderedDictionary<int, Vector3Int>? GetSpawnersData()
    {
        if (spawnersDic is { Count: > 0 })
        {
            return spawnersDic;
        }
        var floors = GetFloorsData();
        var decorations = GetDecorationsData();
        if (decorations is null)
        {
            return null;
        }
        var map = new OrderedDictionary<int, Vector3Int>();
        SceneObject.GetComponentsInChildren(false, _spawners);
        foreach (var s in _spawners)
        {
            var p = s.GetTilePos();
            var cell = new Vector3Int(p.x, p.y, s.AreaID);
            var key = GetTileKey(cell);
            string? error = !floors.ContainsKey(key) ? "交互区域不存在地板"
                : decorations.ContainsKey(key) ? "交互区域与装饰物重叠"
                : map.ContainsKey(key) ? "交互区域重叠"
                : null;
            if (error is not null)
            {
                Debug.LogError($"{MapName} {error}：{cell.x},{cell.y}");
                spawnersDic = null;
                _spawners.Clear();
                return null;
            }
            map[key] = cell;
        }
        _spawners.Clear();
        return spawnersDic = map;
    }

    public string? GetSpawnersJson()
    {
        if (spawnersJson is not null)
        {
            return spawnersJson;
        }
        var map = GetSpawnersData();
        return map is null ? null : spawnersJson = ToJson(map, true);
    }

    /// <summary>MD5 (32 lower-case hex digits) of the floor, decoration and spawner texts joined, as UTF-16LE; nothing when any is missing.</summary>
    public string? GetHash()
    {
        var floors = GetFloorsJson();
        var decorations = GetDecorationsJson();
        var spawners = GetSpawnersJson();
        if (floors is null || decorations is null || spawners is null)
        {
            return null;
        }
        var bytes = Encoding.Unicode.GetBytes(floors + decorations + spawners);
        var md5 = _md5 ??= MD5.Create();
        return Convert.ToHexStringLower(md5.ComputeHash(bytes));
    }

    /// <summary>"[[x,y],...]" (or "[[x,y,z],...]" with <paramref name="includeZ"/>) in the map's order; nothing for no map.</summary>
    public static string? ToJson(OrderedDictionary<int, Vector3Int>? dic, bool includeZ)
    {
        if (dic is null)
        {
            return null;
        }
        var sb = new StringBuilder("[");
        var first = true;
        foreach (var (_, c) in dic)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            sb.Append('[').Append(c.x).Append(',').Append(c.y);
            if (includeZ)
            {
                sb.Append(',').Append(c.z);
            }
            sb.Append(']');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Drop the three maps, their texts and the decorations' cell lists, so the next request describes the map as it is now.</summary>
    public void ReleaseTileData()
    {
        floorsDic = decorationsDic = spawnersDic = null;
        floorsJson = decorationsJson = spawnersJson = null;
        SceneObject.GetComponentsInChildren(true, _decorations);
        foreach (var d in _decorations)
        {
            d.ReleaseTiles();
        }
        _decorations.Clear();
    }
}

using System.Text.Json;
using Engine;

namespace ZU;

/// <summary>
/// Fills a tile map from a layout text: <c>{"width": W, "height": H, "legend": {"w": "wood"}, "rows": ["ww.w", ...],
/// "cells": [[x, y, "rug"], ...]}</c>. Rows run from the top row down, one character a cell ("." or a space is
/// empty), the legend naming each character's tile; cells add single tiles. Tiles are registered by name
/// with <see cref="AddTile"/>. An unknown tile or character, or a cell outside the width and height, is a
/// warning and is skipped; the rest of the map is still filled.
/// </summary>
public sealed class MapLayout
{
    private readonly Tilemap _map;
    private readonly Dictionary<string, TileBase> _tiles = new(StringComparer.Ordinal);

    public MapLayout(Tilemap map) => _map = map ?? throw new ArgumentNullException(nameof(map));

    /// <summary>Width and height read from the last layout.</summary>
    public int width { get; private set; }
    public int height { get; private set; }

    public void AddTile(string name, TileBase tile) => _tiles[name] = tile;

    /// <summary>Fill the map; answers how many cells were set (-1 when the text is not a layout).</summary>
    public int Apply(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Debug.LogError($"[MapLayout] {_map.SceneObject.Name}: the layout is not JSON ({e.Message}); the map is left as it was.");
            return -1;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"[MapLayout] {_map.SceneObject.Name}: the layout must be a JSON object; the map is left as it was.");
                return -1;
            }
            width = Int(root, "width");
            height = Int(root, "height");
            var set = 0;
            var legend = new Dictionary<char, string>();
            if (root.TryGetProperty("legend", out var l) && l.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in l.EnumerateObject())
                {
                    if (p.Name.Length == 1 && p.Value.ValueKind == JsonValueKind.String)
                    {
                        legend[p.Name[0]] = p.Value.GetString()!;
                    }
                }
            }
            if (root.TryGetProperty("rows", out var rows) && rows.ValueKind == JsonValueKind.Array)
            {
                var count = rows.GetArrayLength();
                var r = 0;
                foreach (var row in rows.EnumerateArray())
                {
                    var y = count - 1 - r++;
                    var text = row.ValueKind == JsonValueKind.String ? row.GetString()! : "";
                    for (var x = 0; x < text.Length; x++)
                    {
                        var ch = text[x];
                        if (ch is '.' or ' ')
                        {
                            continue;
                        }
                        if (!legend.TryGetValue(ch, out var name))
                        {
                            Debug.LogWarning($"[MapLayout] {_map.SceneObject.Name}: the character '{ch}' at ({x}, {y}) is not in the legend; the cell is skipped.");
                            continue;
                        }
                        set += Place(x, y, name) ? 1 : 0;
                    }
                }
            }
            if (root.TryGetProperty("cells", out var cells) && cells.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in cells.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 3 || c[0].ValueKind != JsonValueKind.Number
                        || c[1].ValueKind != JsonValueKind.Number || c[2].ValueKind != JsonValueKind.String)
                    {
                        Debug.LogWarning($"[MapLayout] {_map.SceneObject.Name}: a cell entry is not [x, y, \"tile\"] ({c.GetRawText()}); it is skipped.");
                        continue;
                    }
                    set += Place(c[0].GetInt32(), c[1].GetInt32(), c[2].GetString()!) ? 1 : 0;
                }
            }
            return set;
        }
    }

    private bool Place(int x, int y, string name)
    {
        if (width > 0 && height > 0 && (x < 0 || y < 0 || x >= width || y >= height))
        {
            Debug.LogWarning($"[MapLayout] {_map.SceneObject.Name}: the cell ({x}, {y}) lies outside the {width} x {height} map; it is skipped.");
            return false;
        }
        if (!_tiles.TryGetValue(name, out var tile))
        {
            Debug.LogWarning($"[MapLayout] {_map.SceneObject.Name}: the cell ({x}, {y}) names the tile \"{name}\", which is not registered; it is skipped.");
            return false;
        }
        _map.SetTile(new Vector3Int(x, y, 0), tile);
        return true;
    }

    private static int Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
}

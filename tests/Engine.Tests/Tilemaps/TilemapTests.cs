/*
 * Covers tile maps from authored data to drawn quads. One test builds a map from an object tree,
 * one checks cell and position conversions against hand-computed values, and one reads back
 * colours from a recording device to see the draw order. The constructor steps the loop once, and
 * the drawing test steps again after each scene change because the recorded frame is what it
 * inspects.
 */
using Engine.Bundles;
using Engine.Tests.Rendering;

namespace Engine.Tests.Tilemaps;

/// <summary>Tile maps: authored cells, conversions and bounds, and drawing through the tile-map renderer.</summary>
public sealed class TilemapTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();
    private readonly Texture2D _texture = new(8, 8);

    public TilemapTests() => _t.Step();

    public void Dispose()
    {
        _device.Dispose();
        _t.Dispose();
    }

    private static FieldData F(string name, FieldValue v) => new(name, v);

    /// <summary>
    /// Field names are matched as strings by the builder, so x, y and tile must keep this spelling.
    /// </summary>
    private static FieldValue.Struct Cell(int x, int y, string tile) =>
        new([F("x", new FieldValue.Int(x)), F("y", new FieldValue.Int(y)), F("tile", new FieldValue.Str(tile))]);

    [Fact]
    public void Cells_authored_in_a_template_fill_the_map_and_an_unknown_tile_is_a_warning()
    {
        var tree = new ObjectTreeData
        {
            Nodes =
            [
                new NodeData
                {
                    Name = "Floor",
                    Components =
                    [
                        new ComponentData { Type = "Engine.Transform" },
                        new ComponentData { Type = "Engine.Grid" },
                        new ComponentData
                        {
                            Type = "Engine.Tilemap",
                            Fields =
                            [
                                F("palette", new FieldValue.List([new FieldValue.Struct([F("name", new FieldValue.Str("wood"))])])),
                                F("cells", new FieldValue.List([Cell(0, 0, "wood"), Cell(3, 2, "wood"), Cell(1, 1, "marble")])),
                            ],
                        },
                    ],
                },
            ],
        };
        using var console = new ConsoleCapture();
        // The callback returns null for whatever the builder asks of it, so the wood tile comes
        // from its palette entry alone.
        var built = ObjectTreeBuilder.Build(tree, (_, _, _) => null, "floor.prefab");
        var map = built[0].GetComponent<Tilemap>()!;

        // Three cells were authored, but marble is missing from the palette, so that cell stays
        // empty and is reported with a warning.
        Assert.Equal(2, map.tileCount);
        Assert.IsType<Tile>(map.GetTile(new Vector3Int(3, 2, 0)));
        Assert.Null(map.GetTile(new Vector3Int(1, 1, 0)));
        // Bounds are origin then size: the furthest filled cell is (3, 2), so the size is one more
        // on each axis, 4 by 3 by 1.
        Assert.Equal(new BoundsInt(0, 0, 0, 4, 3, 1), map.cellBounds);
        Assert.Contains(console.Entries, e => e.Type == LogType.Warning && e.Text.Contains("\"marble\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Cells_convert_through_the_grid_and_only_tiles_with_a_sprite_have_one()
    {
        var o = new SceneObject("Grid");
        o.Transform.position = new Vector3(10, 0, 0);
        o.AddComponent<Grid>().cellSize = new Vector3(2, 1, 0);
        var map = o.AddComponent<Tilemap>();
        map.SetTile(new Vector3Int(-1, 2, 0), new Tile { sprite = Sprite.Create(_texture, 8f) });
        map.SetTile(new Vector3Int(4, 0, 0), new Tile());

        // Division by the cell size rounds down, not towards zero: -0.5 / 2 = -0.25 gives cell -1,
        // and 2.9 / 1 gives 2.
        Assert.Equal(new Vector3Int(-1, 2, 0), map.LocalToCell(new Vector3(-0.5f, 2.9f, 0)));
        // The grid's position is subtracted first: (15 - 10) / 2 = 2.5 gives cell 2.
        Assert.Equal(new Vector3Int(2, 3, 0), map.WorldToCell(new Vector3(15f, 3.5f, 0)));
        // The result is the cell's lower corner: -1 * 2 + 10 = 8. The centre below adds half a
        // cell in local space: (-1 + 0.5) * 2 = -1.
        Assert.Equal(new Vector3(8f, 2f, 0f), map.CellToWorld(new Vector3Int(-1, 2, 0)));
        Assert.Equal(new Vector3(-1f, 2.5f, 0f), map.GetCellCenterLocal(new Vector3Int(-1, 2, 0)));
        Assert.True(map.HasSprite(new Vector3Int(-1, 2, 0)));
        Assert.False(map.HasSprite(new Vector3Int(4, 0, 0)));
        Assert.True(map.HasTile(new Vector3Int(4, 0, 0)));
        // The tile without a sprite still widens the bounds: x runs from -1 to 4, six cells, and y
        // from 0 to 2, three.
        Assert.Equal(new BoundsInt(-1, 0, 0, 6, 3, 1), map.cellBounds);
    }

    [Fact]
    public void The_renderer_sorts_as_one_renderer_and_draws_top_rows_first()
    {
        var cam = new SceneObject("cam");
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var sprite = Sprite.Create(_texture, 8f);
        var o = new SceneObject("map");
        var map = o.AddComponent<Tilemap>();
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 2; x++)
            {
                // Red identifies the cell in the recorded quads: the bottom row gets 10 and 11,
                // the top row 12 and 13.
                map.SetTile(new Vector3Int(x, y, 0), new Tile { sprite = sprite, color = new Color32((byte)(10 + y * 2 + x), 0, 0, 255) });
            }
        }
        var renderer = o.AddComponent<TilemapRenderer>();
        renderer.sortingOrder = 2;
        var above = new SceneObject("above").AddComponent<SpriteRenderer>();
        above.sprite = sprite;
        above.color = new Color32(1, 0, 0, 255);
        above.sortingOrder = 3;
        // Created after the other sprite but given the lowest sorting order, so creation order
        // cannot explain its being drawn first.
        var below = new SceneObject("below").AddComponent<SpriteRenderer>();
        below.sprite = sprite;
        below.color = new Color32(2, 0, 0, 255);
        below.sortingOrder = 1;
        _t.Step();

        var reds = RecordingDevice.QuadColors(_device.Last, 0).Select(c => (int)c.r).ToArray();
        // The map's four quads stay together between the two sprites, with row y = 1 ahead of row
        // y = 0 and x ascending within a row.
        Assert.Equal(new[] { 2, 12, 13, 10, 11, 1 }, reds);
        Assert.True(renderer.isVisible);

        // Setting null removes the tile, so the next frame has one quad fewer: 6 - 1 = 5.
        map.SetTile(new Vector3Int(0, 1, 0), null);
        _t.Step();
        Assert.Equal(5, RecordingDevice.QuadColors(_device.Last, 0).Count());
    }
}

/*
 * Covers two ways of making scene content from data. A SimplifiedPolygonCollider traces the
 * outline of its object's sprite into a polygon, which is tested with points inside and outside a
 * drawn disc. A MapLayout reads a JSON text and sets named tiles on a Tilemap, warning about
 * entries it cannot use and carrying on with the rest. Disc supplies the sprite for both.
 */
namespace Host.Tests.MapScenes;

/// <summary>Colliders from sprite outlines, and filling a map from a layout text.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ShapesTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose() => _loop.Dispose();

    /// <summary>A 40x40 texture with an opaque disc of radius 16 in the middle.</summary>
    private static Sprite Disc()
    {
        var t = new Texture2D(40, 40);
        var px = new Color32[40 * 40];
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                // Distances are measured from pixel centres to the middle of the texture at 20,
                // and 256 below is the radius 16 squared.
                var dx = x + 0.5f - 20;
                var dy = y + 0.5f - 20;
                px[y * 40 + x] = dx * dx + dy * dy <= 256 ? new Color32(120, 110, 100, 255) : new Color32(0, 0, 0, 0);
            }
        }
        t.SetPixels32(px);
        t.Apply();
        // 20 pixels per unit make the picture 2 units wide, reaching from -1 to 1, and the disc
        // 0.8 units in radius.
        return Sprite.Create(t, 20f);
    }

    [Fact]
    public void A_round_sprite_takes_clicks_inside_its_outline_only()
    {
        var o = new SceneObject("rock");
        o.AddComponent<SpriteRenderer>().sprite = Disc();
        var shape = o.AddComponent<SimplifiedPolygonCollider>();
        // The collider is read only after a frame has run, which gives the component the chance to
        // build it.
        _loop.Step();
        var col = shape.polygonCollider!;
        // The outline must be simplified, not one point per edge pixel, but still have enough
        // corners to pass for round.
        Assert.InRange(col.GetTotalPointCount(), 6, 32);
        Assert.True(col.OverlapPoint(new Vector2(0, 0)));
        Assert.True(col.OverlapPoint(new Vector2(0.6f, 0)));
        // Inside the square picture but outside the disc (radius 0.8 units).
        Assert.False(col.OverlapPoint(new Vector2(0.85f, 0.85f)));
    }

    [Fact]
    public void A_sprite_outline_of_fewer_than_3_points_keeps_the_old_path()
    {
        var o = new SceneObject("rock");
        var sprite = Disc();
        o.AddComponent<SpriteRenderer>().sprite = sprite;
        var shape = o.AddComponent<SimplifiedPolygonCollider>();
        _loop.Step();
        var before = shape.polygonCollider!.GetPath(0);
        sprite.OverrideGeometry([new Vector2(0, 0), new Vector2(1, 0)]);
        // Changing the size sets off a rebuild. Two points enclose no area, so the rebuild must
        // leave the earlier path in place.
        shape.size = 50;
        Assert.Equal(before, shape.polygonCollider.GetPath(0));
    }

    [Fact]
    public void Unknown_tiles_and_cells_outside_the_map_are_warnings_and_the_rest_is_filled()
    {
        var map = new SceneObject("Yard").AddComponent<Tilemap>();
        var layout = new MapLayout(map);
        layout.AddTile("grass", new Tile { sprite = Disc() });
        using var console = new ConsoleCapture();
        // The first row is the top one, so "gg?" fills y = 1 and "gsg" fills y = 0. Two tiles from
        // each make 4. The five warnings are for '?', "stone", the cell at x = 5, "lava" and the
        // entry that is not a list.
        var set = layout.Apply("""
            { "width": 3, "height": 2, "legend": { "g": "grass", "s": "stone" },
              "rows": ["gg?", "gsg"], "cells": [[5, 0, "grass"], [0, 1, "lava"], "bad"] }
            """);
        Assert.Equal(4, set);
        // "lava" was aimed at this cell; being unknown, it leaves the grass from the rows in
        // place.
        Assert.True(map.HasSprite(new Vector3Int(0, 1, 0)));
        Assert.True(map.HasSprite(new Vector3Int(2, 0, 0)));
        Assert.False(map.HasTile(new Vector3Int(1, 0, 0)));
        var warnings = console.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Text).ToArray();
        Assert.Equal(5, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'?'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"stone\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("(5, 0) lies outside the 3 x 2 map", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"lava\"", StringComparison.Ordinal));
        // Text that cannot be parsed answers -1, which keeps it apart from a valid layout that
        // sets 0 tiles.
        Assert.Equal(-1, layout.Apply("not json"));
    }
}

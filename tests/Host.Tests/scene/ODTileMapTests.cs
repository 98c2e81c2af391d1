/*
 * Builds small painted maps in code and checks what ODTileMap exports from them: the floor,
 * decoration and spawner texts and the hash over all three. Map lays the floor, and Decoration and
 * Spawner hang child objects on it whose positions decide their cells. A layout that breaks a rule
 * gives null for the text concerned, an error naming the bad cell, and no hash. Results are
 * cached, so a map changed after a query must go through ReleaseTileData before it is asked again.
 */
namespace Host.Tests.MapScenes;

/// <summary>The layout check and export of a painted map: cells, errors, texts and the hash.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ODTileMapTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    /// <summary>
    /// 4 pixels at 4 pixels per unit make a sprite one unit wide, the size of one cell.
    /// </summary>
    private readonly Sprite _floor = Sprite.Create(new Texture2D(4, 4), 4f);

    public void Dispose() => _loop.Dispose();

    /// <summary>A map object with a tile map of floor cells from (0, 0) to (w-1, h-1).</summary>
    private (ODTileMap od, Tilemap map) Map(int w, int h, string name = "Office")
    {
        var o = new SceneObject(name);
        o.AddComponent<Grid>();
        var map = o.AddComponent<Tilemap>();
        // One tile object serves all cells, since only its sprite matters here.
        var tile = new MainSceneTileExtend { m_mySprite = _floor };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                map.SetTile(new Vector3Int(x, y, 0), tile);
            }
        }
        // The ODTileMap is added last, when the floor is already painted.
        return (o.AddComponent<ODTileMap>(), map);
    }

    private static ODDecoration Decoration(ODTileMap od, int x, int y, int w, int h, bool flip = false)
    {
        var o = new SceneObject("Sofa");
        o.Transform.SetParent(od.Transform, false);
        // The half unit puts the object in the middle of its cell, so rounding cannot move it to a
        // neighbour.
        o.Transform.localPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
        var d = o.AddComponent<ODDecoration>();
        d.Size = new Vector2Int(w, h);
        d.FlipX = flip;
        return d;
    }

    private static ODSpawner Spawner(ODTileMap od, int x, int y, int area)
    {
        var o = new SceneObject("Area");
        o.Transform.SetParent(od.Transform, false);
        o.Transform.localPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
        var s = o.AddComponent<ODSpawner>();
        s.AreaID = area;
        return s;
    }

    /// <summary>
    /// A null text means the check refused that part, while "[]" means there was nothing to list.
    /// Bad decorations also withhold the spawner text, but bad spawners leave the decoration text
    /// intact. Mirroring swaps the two sides of the size: 2x1 at (3,4) covers (3,4) and (4,4),
    /// mirrored it covers (3,4) and (3,5).
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Layouts => new()
    {
        // case, decorations text, spawners text, console error
        { "a 2x1 decoration", "[[3,4],[4,4]]", "[]", null },
        { "a 2x1 decoration mirrored", "[[3,4],[3,5]]", "[]", null },
        { "two decorations sharing a cell", null, null, "Office 装饰物重叠：4,4" },
        { "a decoration off the floor", null, null, "Office 装饰物不存在地板：8,4" },
        { "a spawner on a decoration", "[[3,4],[4,4]]", null, "Office 交互区域与装饰物重叠：4,4" },
        { "a spawner with area 12", "[]", "[[2,7,12]]", null },
        { "two spawners on one cell", "[]", null, "Office 交互区域重叠：2,7" },
        { "a spawner off the floor", "[]", null, "Office 交互区域不存在地板：9,9" },
        { "no decorations and no spawners", "[]", "[]", null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layouts_give_their_texts_or_the_first_bad_cell(string layout, string? decorations, string? spawners, string? error)
    {
        // Cells run from 0 to 7, so a 2x1 decoration at (7,4) reaches (8,4), which has no floor.
        var (od, _) = Map(8, 8);
        // The last layout matches no case on purpose and leaves the map bare. A misspelt name
        // would do the same without notice.
        switch (layout)
        {
            case "a 2x1 decoration": Decoration(od, 3, 4, 2, 1); break;
            case "a 2x1 decoration mirrored": Decoration(od, 3, 4, 2, 1, flip: true); break;
            case "two decorations sharing a cell": Decoration(od, 3, 4, 2, 1); Decoration(od, 4, 4, 1, 1); break;
            case "a decoration off the floor": Decoration(od, 7, 4, 2, 1); break;
            case "a spawner on a decoration": Decoration(od, 3, 4, 2, 1); Spawner(od, 4, 4, 1); break;
            case "a spawner with area 12": Spawner(od, 2, 7, 12); break;
            case "two spawners on one cell": Spawner(od, 2, 7, 1); Spawner(od, 2, 7, 2); break;
            case "a spawner off the floor": Spawner(od, 9, 9, 3); break;
        }
        // Must be open before the first query, because the errors are logged while the texts are
        // built.
        using var console = new ConsoleCapture();

        Assert.Equal(decorations, od.GetDecorationsJson());
        Assert.Equal(spawners, od.GetSpawnersJson());
        // Repeats of one message count once, as more than one query may report the same cell; a
        // second, different message still fails the test.
        var errors = console.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text).Distinct().ToArray();
        if (error is null)
        {
            Assert.Empty(errors);
            Assert.Matches("^[0-9a-f]{32}$", od.GetHash());
        }
        else
        {
            Assert.Equal(new[] { error }, errors);
            Assert.Null(od.GetHash());
        }
    }

    [Fact]
    public void The_hash_is_md5_of_the_three_texts_as_utf16_little_endian()
    {
        // The floor is listed row by row with x running fastest. The spawner sits at (2,1), clear
        // of the decoration on (0,0) and (1,0), so all three texts exist.
        var (od, _) = Map(3, 2);
        Decoration(od, 0, 0, 2, 1);
        Spawner(od, 2, 1, 12);

        Assert.Equal("[[0,0],[1,0],[2,0],[0,1],[1,1],[2,1]]", od.GetFloorsJson());
        // Computed apart from this code: python3 hashlib.md5(text.encode("utf-16-le")) over the three texts joined.
        Assert.Equal("83f816f50e25fdd9d2c46097a8f5c763", od.GetHash());
        // Asking again must give the same value, so nothing may pile up from the first call.
        Assert.Equal("83f816f50e25fdd9d2c46097a8f5c763", od.GetHash());
    }

    [Fact]
    public void Without_a_floor_there_is_no_floor_text_and_no_hash()
    {
        // A missing floor is enough to withhold the hash, even though the decoration text is a
        // valid empty list.
        var (od, _) = Map(0, 0);
        Assert.Null(od.GetFloorsJson());
        Assert.Equal("[]", od.GetDecorationsJson());
        Assert.Null(od.GetHash());
        Assert.Empty(od.GetFloorsData());
    }

    /// <summary>
    /// The key is x * 65536 + y, so (3, 4) gives 196608 + 4 = 196612. The z of 9 takes no part in
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 65538)]
    [InlineData(0, -1, -1)]
    [InlineData(3, 4, 196612)]
    // Outside the 16-bit range keys collide: (0, 65536) shares the key of (1, 0).
    [InlineData(0, 65536, 65536)]
    [InlineData(1, 0, 65536)]
    public void Cell_keys_are_x_shifted_by_16_plus_y(int x, int y, int key) =>
        Assert.Equal(key, ODTileMap.GetTileKey(new Vector3Int(x, y, 9)));

    [Fact]
    public void After_moving_a_sofa_onto_another_a_release_makes_the_check_see_the_edited_map()
    {
        var (od, _) = Map(8, 8);
        Decoration(od, 1, 1, 2, 1);
        var second = Decoration(od, 5, 5, 2, 1);
        var before = od.GetHash();
        Assert.NotNull(before);

        // Moves the second sofa to (2,1) and (3,1), while the first covers (1,1) and (2,1), so
        // they share (2,1).
        second.Transform.localPosition = new Vector3(2.5f, 1.5f, 0);
        Assert.Equal(before, od.GetHash());          // cached until released
        using var console = new ConsoleCapture();
        od.ReleaseTileData();
        Assert.Null(od.GetHash());
        Assert.Contains(console.Entries, e => e.Text == "Office 装饰物重叠：2,1");

        // A failed check is not final: once the sofa is clear and the data is released again, the
        // texts come back.
        second.Transform.localPosition = new Vector3(5.5f, 3.5f, 0);
        od.ReleaseTileData();
        Assert.Equal("[[1,1],[2,1],[5,3],[6,3]]", od.GetDecorationsJson());
    }

    [Fact]
    public void Setting_an_area_writes_it_on_the_label_and_drawing_order_helpers_move_renderers_and_siblings()
    {
        var (od, _) = Map(2, 2);
        var spawner = Spawner(od, 0, 0, 1);
        // The label arrives after the first area was set, so its text can only come from the
        // assignment of 42 below.
        var label = new SceneObject("Label");
        label.Transform.SetParent(spawner.Transform, false);
        var text = label.AddComponent<TextMesh>();
        spawner.AreaID = 42;
        Assert.Equal("42", text.text);

        var point = new SceneObject("Npc").AddComponent<MainSceneLayerPoint>();
        point.bias = 3;
        point.spriteRenderer = point.SceneObject.AddComponent<SpriteRenderer>();
        // The sorting order is the given layer plus the point's own bias: 10 + 3 = 13.
        point.UpdateLayer(10);
        Assert.Equal(13, point.spriteRenderer.sortingOrder);

        var parent = new SceneObject("Objects").AddComponent<MainSceneUpdateLayer>();
        SceneObject Child(string name, float y)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.position = new Vector3(0, y, 0);
            return c;
        }
        Child("a", 5);
        Child("b", 1);
        var moved = Child("c", 3);
        // Only the given child is moved. Siblings run from high y to low, so c at 3 goes between a
        // at 5 and b at 1.
        parent.UpdateLayer(moved.Transform);
        Assert.Equal(new[] { "a", "c", "b" }, Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).SceneObject.Name));
    }
}

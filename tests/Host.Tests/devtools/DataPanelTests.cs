/*
 * Tests the data inspector from Lua tables to visible tree. The constructor fills the global
 * DataCache and Store tables, and Open creates a panel and steps the loop so that its tree exists.
 * A refresh encodes the chosen table as JSON in Lua, and Data2Tree turns that text into tree
 * items. Tests then change the Lua data or press the panel's handlers and compare headers and
 * items. ShowString, the text overlay, is tested on its own at the end.
 */
using System.Text.Json.Nodes;
using Host.Tests.Lua;

namespace Host.Tests.Devtools;

/// <summary>The data inspector over real Lua stores, the JSON-to-tree builder and the string overlay.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class DataPanelTests : IDisposable
{
    private readonly LuaManagerFixture _lua = new();
    private readonly HeadlessLoop _loop = new(750, 1334);

    public DataPanelTests()
    {
        // Preferences go to a file in the fixture's save directory, so the test keeps its settings
        // apart from others.
        Preferences.Open(Path.Combine(_lua.SaveDir, "prefs.json"));
        _lua.Mgr.Init();
        // The data holds one case of each kind: a nested table, an array, a function and a cycle,
        // since player.owner points back to the table that contains player. Store starts empty for
        // the Change test.
        _lua.Mgr.SimpleDoString("""
            local player = { name = '阿明', level = 5 }
            DataCache = { _cache_obj = { player = player, bag = { 3, 1, 2 }, onLogin = function() end } }
            player.owner = DataCache._cache_obj
            Store = {}
            """);
    }

    public void Dispose()
    {
        _loop.Dispose();
        _lua.Dispose();
    }

    /// <summary>The tree below <paramref name="item"/> as "header[children]" text; with <paramref name="sorted"/> siblings in header order.</summary>
    private static string Shape(TreeViewItem item, bool sorted = false)
    {
        // An item without children is written as its bare header, so an empty object such as n
        // shows as just n.
        var parts = item.Items.Select(i => i.Items.Count == 0 ? i.Header : i.Header + "[" + Shape(i, sorted) + "]");
        return string.Join(",", sorted ? parts.Order(StringComparer.Ordinal) : parts);
    }

    /// <summary>
    /// An object inside an array has no key and so an empty header. In the third case its brackets
    /// therefore follow directly: list[["id":1],...].
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"b\":1,\"c\":\"x\"},\"d\":true}", "a[\"b\":1,\"c\":\"x\"],\"d\":true")]
    [InlineData("[1,2.5,3]", "1,2.5,3")]
    [InlineData("{\"list\":[{\"id\":1},\"中\",null],\"n\":{}}", "list[[\"id\":1],\"中\",null],n")]
    public void Json_becomes_items_objects_and_arrays_expandable_values_as_their_json_text(string json, string shape)
    {
        var root = new TreeViewItem();
        Data2Tree.parseJson(JsonNode.Parse(json), root);
        Assert.Equal(shape, Shape(root));
        // A null node adds nothing and clears nothing, so the shape stays the same.
        Data2Tree.parseJson(null, root);
        Assert.Equal(shape, Shape(root));
    }

    private DataPanel Open()
    {
        var panel = DataPanel.Create();
        // The panel builds its tree while the loop runs, so callers can use m_myTreeView only
        // after these steps.
        _loop.Step(2);
        return panel;
    }

    [Fact]
    public void The_panel_shows_the_data_cache_with_functions_and_cycles_named_and_searches_it()
    {
        var panel = Open();
        var tree = panel.m_myTreeView!;
        Assert.Equal("DataCache Tree", tree.Header);
        // Lua walks a table's keys in no fixed order: compare the items sorted.
        Assert.Equal("\"onLogin\":\"is function\",bag[1,2,3],player[\"level\":5,\"name\":\"阿明\",\"owner\":\"is cycle\"]", Shape(tree.RootItem, sorted: true));
        Assert.Single(_lua.Console.Entries, e => e.Type == LogType.Warning && e.Text == "[DataPanel] cycles in the data, shown as \"is cycle\": 1");

        panel.text!.text = "阿明";
        // The search reads the text field, so the field is filled first. A match is highlighted
        // and its parent is expanded to make it visible.
        panel.SearchEventHandler();
        var player = tree.RootItem.Items.Single(i => i.Header == "player");
        Assert.True(player.IsExpanded);
        Assert.True(player.Items.Single(i => i.Header.Contains("阿明")).IsHighlighted);
    }

    /// <summary>
    /// With an empty Store the first change flips the label but leaves the tree and type on
    /// DataCache. Because the type is unchanged, the next change tries Store again and succeeds
    /// once it has data.
    /// </summary>
    [Fact]
    public void Change_keeps_the_cache_when_the_store_is_empty_and_twice_flips_the_label_back()
    {
        var panel = Open();
        var tree = panel.m_myTreeView!;
        panel.ChangeEventHandler();
        Assert.Equal(DataPanel.ToCacheLabel, panel.changeLabel!.text);
        Assert.Equal("DataCache Tree", tree.Header);
        Assert.Equal(datatype.DataCache, panel.type);

        _lua.Mgr.SimpleDoString("Store = { coins = 12 }");
        panel.ChangeEventHandler();
        Assert.Equal("Store Tree", tree.Header);
        Assert.Equal(datatype.Store, panel.type);
        panel.ChangeEventHandler();
        Assert.Equal(DataPanel.ToStoreLabel, panel.changeLabel.text);
        Assert.Equal("DataCache Tree", tree.Header);
    }

    /// <summary>
    /// The first case holds a byte that is not valid UTF-8, so encoding fails. The last two replace
    /// the encoder in package.loaded to return cut-off JSON and then a lone number.
    /// </summary>
    [Theory]
    [InlineData("DataCache = { _cache_obj = { bad = '\\xff' } }", "[DataPanel error]:")]
    [InlineData("DataCache = nil", null)]
    // An encoder that answers broken text, or a lone value instead of a container: the tree stays.
    [InlineData("package.loaded.rapidjson = { encode = function() return '{\"a\":' end }", "[DataPanel]: Get Data failed")]
    [InlineData("package.loaded.rapidjson = { encode = function() return '5' end }", "[DataPanel]: Get Data failed")]
    public void A_failing_dump_is_logged_and_the_tree_stays(string lua, string? logged)
    {
        // The panel is opened on good data first, so there is a filled tree that a failed refresh
        // could damage.
        var panel = Open();
        var before = panel.m_myTreeView!.RootItem.Items.Count;
        _lua.Mgr.SimpleDoString(lua);
        panel.RefreshEventHandler();
        if (logged != null)
        {
            Assert.Contains(_lua.Console.Entries, e => e.Text.StartsWith(logged, StringComparison.Ordinal));
            Assert.Equal(before, panel.m_myTreeView.RootItem.Items.Count);
        }
        else
        {
            // Nothing to walk encodes as an empty array: an empty tree, not a failure.
            Assert.Empty(panel.m_myTreeView.RootItem.Items);
        }
    }

    /// <summary>
    /// Button size grows by 30 for each step of scale, from 40 at 1 to 100 at 3. Scale 7 gives the
    /// same values as 3, so growth stops there.
    /// </summary>
    [Theory]
    [InlineData(1f, 40, 15)]
    [InlineData(2f, 70, 30)]
    [InlineData(3f, 100, 46)]
    [InlineData(7f, 100, 46)]
    public void Tree_buttons_follow_the_console_scale(float scale, int size, int font)
    {
        Engine.DebugConsole.Install();
        var panel = Open();
        // The scale is set after the panel was opened, so the tree must follow a later change and
        // not just the value at creation.
        Engine.DebugConsole.Scale = scale;
        var tree = panel.m_myTreeView!;
        Assert.Equal((size, size, font), (tree.ItemButtonWidth, tree.ItemButtonHeight, tree.ItemButtonFontSize));
    }

    [Fact]
    public void The_tree_is_placed_below_the_header_and_never_gets_a_negative_height()
    {
        var panel = Open();
        var tree = panel.m_myTreeView!;
        // 750 x 1334 is the reference size: scale 1, header 120, the side element shown.
        Assert.Equal((0, 121, 749, 1334 - 281), (tree.X, tree.Y, tree.Width, tree.Height));
        // The same layout sum would give 200 - 281 = -81 for this low screen, so the height has to
        // be held at 0.
        using var small = new HeadlessLoop(750, 200);
        var p2 = DataPanel.Create();
        small.Step(2);
        Assert.Equal(0, p2.m_myTreeView!.Height);
    }

    [Fact]
    public void The_string_overlay_joins_its_lines_in_key_order_and_drops_a_deleted_one()
    {
        var overlay = new SceneObject("overlay").AddComponent<ShowString>();
        overlay.SetString("fps", "FPS 60");
        overlay.SetString("ping", "Ping 30 ms");
        // The joined text is read after a step, once after adding lines and once after deleting
        // one.
        _loop.Step();
        Assert.Equal("FPS 60\nPing 30 ms", overlay.Text);
        Assert.True(overlay.DelString("fps"));
        // The second deletion finds no such key and answers false. GetString gives an empty text
        // for it, not null.
        Assert.False(overlay.DelString("fps"));
        _loop.Step();
        Assert.Equal("Ping 30 ms", overlay.Text);
        Assert.Equal("", overlay.GetString("fps"));
        Assert.True(overlay.BackgroundRect.width > 0);
    }
}

using Engine.Tests.Events;

namespace Engine.Tests.Gui;

/// <summary>
/// The tree view control on the headless backend, driven by the pointer: rows of 40 pixels, each with an
/// expand button (items with children), a check box and the header button, children indented by half a button.
/// </summary>
public sealed class TreeViewTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly TreeView _tree;
    private readonly List<string> _events = new();

    public TreeViewTests()
    {
        _tree = new SceneObject("tree").AddComponent<TreeView>();
        (_tree.X, _tree.Y, _tree.Width, _tree.Height) = (0, 0, 400, 200);
        var root = _tree.RootItem;
        root.Header = "root";
        // Handlers on the root see every item's events.
        root.Click += (_, e) => _events.Add("click " + e.Item.Header);
        root.Selected += (_, e) => _events.Add("selected " + e.Item.Header);
        root.Unselected += (_, e) => _events.Add("unselected " + e.Item.Header);
        root.Checked += (_, e) => _events.Add("checked " + e.Item.Header);
        root.Unchecked += (_, e) => _events.Add("unchecked " + e.Item.Header);
        root.AddItem("a").AddItem("a1");
        root.AddItem("b");
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    // GUI rectangles count from the top-left; the mouse from the bottom-left of the 800x600 screen.
    private void ClickAt(float x, float yFromTop)
    {
        _s.In.MoveMouse(x, 600 - yFromTop);
        _s.Step();
        _s.In.Click(0);
        _s.Step();
        _s.Step();
    }

    private string[] Rows() => _tree.VisibleRows.Select(r => new string(' ', r.Depth) + r.Item.Header).ToArray();

    [Fact]
    public void Clicks_select_expand_and_check_items_and_raise_their_typed_events_in_order()
    {
        Assert.Equal(["root", " a", " b"], Rows());

        // Header buttons start after the expand button and the check box: x = 20 * depth + 80.
        ClickAt(200, 100);
        ClickAt(200, 60);
        Assert.Equal(["click b", "selected b", "click a", "unselected b", "selected a"], _events);
        Assert.Same(_tree.RootItem.Items[0], _tree.SelectedItem);

        // The expand button of "a" (depth 1: x 20..60) shows its child one step further in.
        ClickAt(30, 60);
        Assert.Equal(["root", " a", "  a1", " b"], Rows());

        // The check box of "a1" (depth 2: x 80..120), twice.
        _events.Clear();
        ClickAt(100, 100);
        ClickAt(100, 100);
        Assert.Equal(["checked a1", "unchecked a1"], _events);

        ClickAt(30, 60);
        Assert.Equal(["root", " a", " b"], Rows());
    }

    [Fact]
    public void A_search_expands_to_its_matches_and_the_wheel_scrolls_the_rows_under_the_pointer()
    {
        var many = _tree.RootItem.Items[1];
        for (var i = 0; i < 20; i++)
        {
            many.AddItem("item " + i);
        }
        Assert.Equal(1, _tree.Search("A1"));
        Assert.True(_tree.RootItem.Items[0].IsExpanded);
        Assert.True(_tree.RootItem.Items[0].Items[0].IsHighlighted);
        Assert.False(many.IsExpanded);
        Assert.Equal(20, _tree.Search("item"));
        Assert.True(many.IsExpanded);
        _tree.Search("");
        Assert.False(_tree.RootItem.Items[0].Items[0].IsHighlighted);

        // Rows: root, a, a1, b, item 0, item 1, ...: the fifth row (y 160..200) holds "item 0" (depth 2).
        ClickAt(200, 180);
        Assert.Equal("item 0", _tree.SelectedItem!.Header);
        // One notch scrolls one 40-pixel row: the same place now holds the next item.
        _s.In.MoveMouse(200, 600 - 180);
        _s.Step();
        _s.In.Scroll(0, -1);
        _s.Step();
        ClickAt(200, 180);
        Assert.Equal("item 1", _tree.SelectedItem!.Header);
    }
}

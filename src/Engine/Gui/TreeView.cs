namespace Engine;

/// <summary>
/// A tree of headed items drawn by the immediate-mode GUI in a pixel rectangle (origin top-left): rows
/// indented by depth, a "+"/"-" button on items with children, a check box and the header as a button
/// (a click raises <see cref="TreeViewItem.Click"/> and selects the item). <see cref="Search"/> expands
/// the way to every match and highlights them. The list scrolls with the wheel or its bar.
/// </summary>
public sealed class TreeView : Behaviour
{
    private static readonly GUIStyle HighlightStyle = MakeRowStyle(new Color(0.55f, 0.45f, 0.05f, 1f));
    private readonly List<(TreeViewItem Item, int Depth)> _rows = new();
    private Vector2 _scroll;

    public TreeViewItem RootItem { get; } = new() { IsExpanded = true };

    /// <summary>The header of the root row.</summary>
    public string Header
    {
        get => RootItem.Header;
        set => RootItem.Header = value ?? "";
    }

    /// <summary>The area in window pixels from the top-left corner.</summary>
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; } = 400;
    public int Height { get; set; } = 300;

    public int ItemButtonWidth { get; set; } = 40;
    public int ItemButtonHeight { get; set; } = 40;
    public int ItemButtonFontSize { get; set; } = 15;

    /// <summary>Draw the headers on the item buttons (otherwise only beside them).</summary>
    public bool ForceButtonText { get; set; }

    /// <summary>Whether the running game draws the tree.</summary>
    public bool DisplayInGame { get; set; } = true;

    public TreeViewItem? SelectedItem { get; private set; }

    /// <summary>The rows the last pass drew (expanded items, in order, with their depth).</summary>
    public IReadOnlyList<(TreeViewItem Item, int Depth)> VisibleRows => _rows;

    /// <summary>
    /// Highlight every item whose header contains <paramref name="text"/> (case-insensitive) and expand every
    /// ancestor of one; an empty text clears the highlights. Answers the number of matches.
    /// </summary>
    public int Search(string? text)
    {
        var count = 0;
        Mark(RootItem, text ?? "", ref count);
        return count;
    }

    private static bool Mark(TreeViewItem item, string text, ref int count)
    {
        var hit = text.Length > 0 && item.Header.Contains(text, StringComparison.OrdinalIgnoreCase);
        item.IsHighlighted = hit;
        if (hit)
        {
            count++;
        }
        var below = false;
        foreach (var child in item.Items)
        {
            below |= Mark(child, text, ref count);
        }
        if (below)
        {
            item.IsExpanded = true;
        }
        return hit || below;
    }

    /// <summary>Select <paramref name="item"/> (raising unselected on the previous one), or clear the selection with null.</summary>
    public void Select(TreeViewItem? item)
    {
        if (ReferenceEquals(item, SelectedItem))
        {
            return;
        }
        var previous = SelectedItem;
        SelectedItem = item;
        previous?.RaiseSelected(false);
        item?.RaiseSelected(true);
    }

    /// <summary>Recompute the visible rows (also done by every GUI pass).</summary>
    public void RefreshRows()
    {
        _rows.Clear();
        AddRows(RootItem, 0);
    }

    private void AddRows(TreeViewItem item, int depth)
    {
        _rows.Add((item, depth));
        if (!item.IsExpanded)
        {
            return;
        }
        foreach (var child in item.Items)
        {
            AddRows(child, depth + 1);
        }
    }

    protected internal override void OnGUI()
    {
        if (!DisplayInGame || Width <= 0 || Height <= 0)
        {
            return;
        }
        RefreshRows();
        var saved = GUI.scale;
        GUI.scale = 1f;
        try
        {
            DrawRows();
        }
        finally
        {
            GUI.scale = saved;
        }
    }

    private void DrawRows()
    {
        var rowHeight = Math.Max(1, ItemButtonHeight);
        var button = Math.Max(1, ItemButtonWidth);
        var indent = button * 0.5f;
        var area = new Rect(X, Y, Width, Height);
        // Only the rows inside the area are laid out, so a large tree costs what the screen shows.
        _scroll = GUI.BeginScrollView(area, _scroll, new Rect(0, 0, Width, _rows.Count * rowHeight));
        var first = Math.Max(0, (int)(_scroll.y / rowHeight));
        var last = Math.Min(_rows.Count - 1, (int)((_scroll.y + Height) / rowHeight));
        var style = RowStyle(ItemButtonFontSize);
        for (var i = first; i <= last; i++)
        {
            var (item, depth) = _rows[i];
            var x = depth * indent;
            var y = i * rowHeight;
            if (item.Items.Count > 0 && GUI.Button(new Rect(x, y, button, rowHeight), item.IsExpanded ? "-" : "+", style))
            {
                item.IsExpanded = !item.IsExpanded;
            }
            x += button;
            var check = GUI.Toggle(new Rect(x, y, button, rowHeight), item.IsChecked, "", style);
            if (check != item.IsChecked)
            {
                item.IsChecked = check;
            }
            x += button;
            var headerStyle = item.IsHighlighted ? HighlightStyle : style;
            headerStyle.fontSize = ItemButtonFontSize;
            var width = Math.Max(button, Width - x);
            if (GUI.Button(new Rect(x, y, width, rowHeight), ForceButtonText || item.Header.Length > 0 ? item.Header : "", headerStyle))
            {
                item.RaiseClick();
                Select(item);
            }
        }
        GUI.EndScrollView();
    }

    private GUIStyle? _rowStyle;

    private GUIStyle RowStyle(int fontSize)
    {
        _rowStyle ??= MakeRowStyle(null);
        _rowStyle.fontSize = fontSize;
        return _rowStyle;
    }

    private static GUIStyle MakeRowStyle(Color? background)
    {
        var style = new GUIStyle(GUI.skin.button) { alignment = TextAnchor.MiddleLeft };
        if (background is { } b)
        {
            foreach (var s in style.States)
            {
                s.background = b;
            }
        }
        return style;
    }
}

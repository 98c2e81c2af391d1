namespace Engine;

/// <summary>Arguments of a tree item's events; the concrete type names the event.</summary>
public abstract class TreeViewItemEventArgs : EventArgs
{
    protected TreeViewItemEventArgs(TreeViewItem item)
    {
        Item = item;
    }

    /// <summary>The item the event happened on (handlers of its ancestors see it too).</summary>
    public TreeViewItem Item { get; }
}

public sealed class ClickEventArgs(TreeViewItem item) : TreeViewItemEventArgs(item);

public sealed class CheckedEventArgs(TreeViewItem item) : TreeViewItemEventArgs(item);

public sealed class UncheckedEventArgs(TreeViewItem item) : TreeViewItemEventArgs(item);

public sealed class SelectedEventArgs(TreeViewItem item) : TreeViewItemEventArgs(item);

public sealed class UnselectedEventArgs(TreeViewItem item) : TreeViewItemEventArgs(item);

/// <summary>
/// One row of a <see cref="TreeView"/>: a header, child items and its expanded, checked and selected state.
/// Its events are raised on the item and then on each ancestor, so handlers on the root see every item's.
/// </summary>
public sealed class TreeViewItem
{
    private readonly List<TreeViewItem> _items = new();
    private bool _checked;

    public TreeViewItem(string? header = null)
    {
        Header = header ?? "";
    }

    public string Header { get; set; }

    public TreeViewItem? Parent { get; private set; }

    public IReadOnlyList<TreeViewItem> Items => _items;

    public bool IsExpanded { get; set; }

    /// <summary>Set by the last search when the header contains the searched text.</summary>
    public bool IsHighlighted { get; internal set; }

    public bool IsSelected { get; internal set; }

    public event EventHandler<ClickEventArgs>? Click;
    public event EventHandler<CheckedEventArgs>? Checked;
    public event EventHandler<UncheckedEventArgs>? Unchecked;
    public event EventHandler<SelectedEventArgs>? Selected;
    public event EventHandler<UnselectedEventArgs>? Unselected;

    public bool IsChecked
    {
        get => _checked;
        set
        {
            if (_checked == value)
            {
                return;
            }
            _checked = value;
            if (value)
            {
                Raise(new CheckedEventArgs(this), static (i, a) => i.Checked?.Invoke(i, a));
            }
            else
            {
                Raise(new UncheckedEventArgs(this), static (i, a) => i.Unchecked?.Invoke(i, a));
            }
        }
    }

    public TreeViewItem AddItem(string? header)
    {
        var item = new TreeViewItem(header);
        AddItem(item);
        return item;
    }

    public void AddItem(TreeViewItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Parent?._items.Remove(item);
        item.Parent = this;
        _items.Add(item);
    }

    public void RemoveItem(TreeViewItem item)
    {
        if (_items.Remove(item))
        {
            item.Parent = null;
        }
    }

    /// <summary>Remove every child, from the last to the first.</summary>
    public void ClearItems()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            RemoveItem(_items[i]);
        }
    }

    internal void RaiseClick() => Raise(new ClickEventArgs(this), static (i, a) => i.Click?.Invoke(i, a));

    internal void RaiseSelected(bool selected)
    {
        IsSelected = selected;
        if (selected)
        {
            Raise(new SelectedEventArgs(this), static (i, a) => i.Selected?.Invoke(i, a));
        }
        else
        {
            Raise(new UnselectedEventArgs(this), static (i, a) => i.Unselected?.Invoke(i, a));
        }
    }

    private void Raise<T>(T args, Action<TreeViewItem, T> invoke) where T : TreeViewItemEventArgs
    {
        for (var i = this; i != null; i = i.Parent)
        {
            invoke(i, args);
        }
    }
}

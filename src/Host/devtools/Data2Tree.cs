using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>Turns JSON into the items of a tree view: objects and arrays become expandable items, other values their JSON text.</summary>
public sealed class Data2Tree : Behaviour
{
    /// <summary>Header of the last tree built.</summary>
    public static string Root_Name = "";

    public TreeView? m_myTreeView;

    /// <summary>The JSON shown when the component starts.</summary>
    public JsonNode? jsonOb;

    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Rebuild <paramref name="tree"/> from <paramref name="json"/> under the header <paramref name="name"/>.</summary>
    public static void PopulateExampleData(TreeView tree, JsonNode? json, string name)
    {
        ArgumentNullException.ThrowIfNull(tree);
        tree.RootItem.ClearItems();
        tree.Header = name;
        Root_Name = name;
        var root = tree.RootItem;
        // The root's handlers see every item's events (they bubble up); connected once per tree.
        if (Connected.TryAdd(root, root))
        {
            root.Click += (_, e) => Detected(e);
            root.Checked += (_, e) => Detected(e);
            root.Unchecked += (_, e) => Detected(e);
            root.Selected += (_, e) => Detected(e);
            root.Unselected += (_, e) => Detected(e);
        }
        parseJson(json, root);
    }

    // Roots whose handlers are connected; weak, so trees that are gone drop out.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TreeViewItem, object> Connected = new();

    private static void Detected(TreeViewItemEventArgs e) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} detected: {1}", e.GetType().Name, e.Item.Header));

    /// <summary>Add the children of <paramref name="token"/> below <paramref name="item"/>, recursing into objects and arrays.</summary>
    public static void parseJson(JsonNode? token, TreeViewItem item)
    {
        switch (token)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (value is JsonObject or JsonArray)
                    {
                        parseJson(value, item.AddItem(key));
                    }
                    else
                    {
                        item.AddItem(JsonSerializer.Serialize(key, Compact) + ":" + Text(value));
                    }
                }
                break;
            case JsonArray a:
                foreach (var value in a)
                {
                    if (value is JsonObject or JsonArray)
                    {
                        parseJson(value, item.AddItem(""));
                    }
                    else
                    {
                        item.AddItem(Text(value));
                    }
                }
                break;
        }
    }

    private static string Text(JsonNode? value) => value is null ? "null" : value.ToJsonString(Compact);

    protected override void Start()
    {
        m_myTreeView = SceneObject.GetComponent<TreeView>();
        if (m_myTreeView == null)
        {
            Debug.LogError("Use the tree view menu to add the control");
            return;
        }
        PopulateExampleData(m_myTreeView, jsonOb, Root_Name);
    }

    protected override void OnGUI()
    {
        if (m_myTreeView?.SelectedItem is { Header.Length: > 0 } selected)
        {
            GUI.Label(new Rect(10, Screen.height - 40, 600, 30), string.Format(CultureInfo.InvariantCulture, "Example selected: {0}", selected.Header));
        }
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Events;
using Engine.UI;
using LuaBridge;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>Which Lua store the data inspector shows.</summary>
#pragma warning disable CS8981 // the name the Lua side and the stored panels use
public enum datatype
#pragma warning restore CS8981
{
    DataCache = 0,
    Store = 1,
}

/// <summary>
/// The data inspector: asks the Lua game code to dump its data cache (<c>DataCache._cache_obj</c>) or its
/// persistent store (<c>Store</c>) as JSON and shows it as a tree with search. Lives on a debug panel
/// (<see cref="Create"/> builds one) whose header carries the Refresh, Search and Change buttons and the search field.
/// </summary>
public sealed class DataPanel : Behaviour
{
    public const string ObjectName = "DebugConsoleDataPanel";
    public const string ToStoreLabel = "查看Store 数据";
    public const string ToCacheLabel = "查看DataCache数据";

    // Walks a table into plain data: nested tables, 'is function' for functions, values as they are.
    // Tables met again on the way down are written as 'is cycle' instead of being walked for ever.
    private const string DumpPrelude = """
        local cycles = 0
        local function dotable(t, store, seen)
            seen = seen or {}
            seen[t] = true
            for k, v in pairs(t) do
                local key = (type(k) == 'string' or type(k) == 'number') and k or tostring(k)
                if type(v) == 'table' then
                    if seen[v] then
                        store[key] = 'is cycle'
                        cycles = cycles + 1
                    else
                        store[key] = {}
                        dotable(v, store[key], seen)
                    end
                elseif type(v) == 'function' then
                    store[key] = 'is function'
                elseif type(v) == 'userdata' or type(v) == 'thread' then
                    store[key] = tostring(v)
                else
                    store[key] = v
                end
            end
            seen[t] = nil
        end
        local store = {}
        """;

    private const string DumpEnd = """
        pcall(table.sort, store)
        return require('rapidjson').encode(store), cycles
        """;

    public Rect windowRect = new(0, 0, Screen.width, Screen.height);
    public CanvasScaler? _canvasScaler;
    public Button? Refresh;
    public Button? Search;
    public Button? Change;
    public datatype type = datatype.DataCache;
    public InputField? text;
    public TreeView? m_myTreeView;

    /// <summary>The panel's own layout: the whole panel, its header bar, its side column and the side element.</summary>
    public RectTransform? panel;
    public RectTransform? headerBar;
    public RectTransform? sideColumn;
    public SceneObject? sideElement;
    public Text? changeLabel;

    private static DataPanel? _live;

    /// <summary>The panel shown now, if any.</summary>
    public static DataPanel? Live => _live != null ? _live : null;

    /// <summary>Open the inspector, or close it when it is open.</summary>
    public static void Toggle()
    {
        if (Live is { } p)
        {
            Destroy(p.SceneObject);
            _live = null;
            return;
        }
        Create();
    }

    protected override void Awake() => _live = this;

    protected override void Start()
    {
        m_myTreeView ??= SceneObject.GetComponent<TreeView>();
        _canvasScaler ??= GetComponentInParent<CanvasScaler>();
        if (m_myTreeView != null)
        {
            m_myTreeView.DisplayInGame = true;
            m_myTreeView.RootItem.IsExpanded = true;
            m_myTreeView.ForceButtonText = true;
        }
        Refresh?.onClick.AddListener(RefreshEventHandler);
        Search?.onClick.AddListener(SearchEventHandler);
        Change?.onClick.AddListener(ChangeEventHandler);
        PlaceTree();
        DataHandler();
        OnChangeScale();
        DebugConsole.ScaleChanged += OnScaleChanged;
    }

    protected override void Update() => PlaceTree();

    protected override void OnGUI()
    {
        // The window frame of the panel: a title over the whole screen, without content and without
        // taking the pointer, so the panel's own buttons underneath stay usable.
        GUI.Box(windowRect, "DataCache 数据", TitleStyle);
    }

    private static GUIStyle? _titleStyle;

    private static GUIStyle TitleStyle => _titleStyle ??= TransparentTitle();

    private static GUIStyle TransparentTitle()
    {
        var s = new GUIStyle(GUI.skin.window);
        foreach (var state in s.States)
        {
            state.background = Color.clear;
        }
        return s;
    }

    protected override void OnDestroy()
    {
        Refresh?.onClick.RemoveAllListeners();
        Search?.onClick.RemoveAllListeners();
        Change?.onClick.RemoveAllListeners();
        DebugConsole.ScaleChanged -= OnScaleChanged;
        if (ReferenceEquals(_live, this))
        {
            _live = null;
        }
    }

    private void OnScaleChanged(float _) => OnChangeScale();

    /// <summary>Dump the data cache and show it under "DataCache Tree".</summary>
    public void DataHandler()
    {
        var json = SafeRunLua("if DataCache then dotable(DataCache._cache_obj or {}, store) end");
        if (json != null && Parse(json) is { } node)
        {
            type = datatype.DataCache;
            Show(node, "DataCache Tree");
        }
    }

    /// <summary>Dump the store and show it under "Store Tree"; an empty store leaves the view as it is.</summary>
    public void StoreHandler()
    {
        var json = SafeRunLua("if Store then dotable(Store, store) end");
        // An empty store ("[]", "{}" or nothing) leaves the view as it is.
        if (!string.IsNullOrEmpty(json) && json != "[]" && Parse(json) is { } node && !IsEmpty(node))
        {
            type = datatype.Store;
            Show(node, "Store Tree");
        }
    }

    private static bool IsEmpty(JsonNode node) => node is JsonObject { Count: 0 } or JsonArray { Count: 0 };

    public void RefreshEventHandler()
    {
        if (!Application.isPlaying)
        {
            return;
        }
        if (type == datatype.DataCache)
        {
            DataHandler();
        }
        else
        {
            StoreHandler();
        }
    }

    public void SearchEventHandler() => m_myTreeView?.Search(text?.text ?? "");

    public void ChangeEventHandler()
    {
        if (type == datatype.Store)
        {
            SetChangeLabel(ToStoreLabel);
            DataHandler();
        }
        else
        {
            SetChangeLabel(ToCacheLabel);
            StoreHandler();
        }
    }

    private void SetChangeLabel(string label)
    {
        if (changeLabel != null)
        {
            changeLabel.text = label;
        }
    }

    /// <summary>Size the tree's item buttons for the console's interface scale (1 to 3).</summary>
    public void OnChangeScale()
    {
        if (m_myTreeView == null)
        {
            return;
        }
        var t = Math.Clamp((DebugConsole.Scale - 1f) / 2f, 0f, 1f);
        m_myTreeView.ItemButtonWidth = (int)(40 + 60 * t);
        m_myTreeView.ItemButtonHeight = (int)(40 + 60 * t);
        m_myTreeView.ItemButtonFontSize = (int)(15 + 31 * t);
    }

    /// <summary>Set the text colour of all eight states of <paramref name="style"/>.</summary>
    public static void SetTextColor(GUIStyle style, Color color)
    {
        foreach (var s in style.States)
        {
            s.textColor = color;
        }
    }

    private void Show(JsonNode node, string header)
    {
        if (m_myTreeView != null)
        {
            Data2Tree.PopulateExampleData(m_myTreeView, node, header);
        }
    }

    private static JsonNode? Parse(string json)
    {
        try
        {
            // Any container will do: an empty cache encodes as "[]". A lone value has no tree to show.
            if (JsonNode.Parse(json) is { } n && n is JsonObject or JsonArray)
            {
                return n;
            }
        }
        catch (JsonException)
        {
        }
        Debug.Log("[DataPanel]: Get Data failed");
        return null;
    }

    /// <summary>Run the dump chunk with <paramref name="walk"/> and answer its JSON, or null after logging why.</summary>
    internal static string? SafeRunLua(string walk)
    {
        var env = LuaManager.HasInstance ? LuaManager.Instance.luaEnv : null;
        if (env == null)
        {
            Debug.Log("[DataPanel]: Get Data failed");
            return null;
        }
        try
        {
            var results = env.DoString(DumpPrelude + walk + "\n" + DumpEnd, "chunk");
            if (results.Length == 0 || results[0] is not string json)
            {
                Debug.Log("[DataPanel]: Get Data failed");
                return null;
            }
            if (results.Length > 1 && results[1] is long cycles && cycles > 0)
            {
                Debug.LogWarning("[DataPanel] cycles in the data, shown as \"is cycle\": " + cycles);
            }
            return json;
        }
        catch (LuaException e)
        {
            Debug.Log("[DataPanel error]:" + e.Message);
            return null;
        }
    }

    /// <summary>Place and size the tree in screen pixels from the panel's layout (UI sizes times the canvas scale).</summary>
    public void PlaceTree()
    {
        if (m_myTreeView == null || panel == null)
        {
            return;
        }
        var scale = _canvasScaler != null && _canvasScaler.SceneObject.GetComponent<Canvas>() is { } c ? c.scaleFactor : 1f;
        var side = sideElement != null && sideElement.ActiveInHierarchy ? 0f : (sideColumn != null ? sideColumn.rect.width : 0f) + 1f;
        var header = (headerBar != null ? headerBar.rect.height : 0f) + 1f;
        m_myTreeView.X = (int)(side * scale);
        m_myTreeView.Y = (int)(header * scale);
        m_myTreeView.Width = Math.Max(0, (int)((panel.rect.width - 1f) * scale));
        // Small windows leave no room below the header: the tree then has no height rather than a negative one.
        m_myTreeView.Height = Math.Max(0, (int)((panel.rect.height - 281f) * scale));
    }

    /// <summary>Build the debug panel: an overlay canvas with the header (three buttons, the search field) and the tree.</summary>
    public static DataPanel Create()
    {
        var root = new SceneObject(ObjectName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750, 1334);
        scaler.matchWidthOrHeight = 0f;
        root.AddComponent<GraphicRaycaster>();

        var panelRect = Child(root, "Panel", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Color(0.08f, 0.09f, 0.11f, 0.96f));
        var header = Child(panelRect.SceneObject, "Header", new Vector2(0, 1), Vector2.one, new Vector2(0, -120), Vector2.zero, new Color(0.16f, 0.17f, 0.21f, 1f));
        var sideCol = Child(panelRect.SceneObject, "Side", Vector2.zero, new Vector2(0, 1), Vector2.zero, new Vector2(0, -120), Color.clear);
        var sideEl = Child(sideCol.SceneObject, "SideElement", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, Color.clear);

        var p = panelRect.SceneObject.AddComponent<DataPanel>();
        var tree = panelRect.SceneObject.AddComponent<TreeView>();
        p.m_myTreeView = tree;
        p._canvasScaler = scaler;
        p.panel = panelRect;
        p.headerBar = header;
        p.sideColumn = sideCol;
        p.sideElement = sideEl.SceneObject;
        p.Refresh = MakeButton(header.SceneObject, "Refresh", "刷新", 0f, 0.22f, out _);
        p.Search = MakeButton(header.SceneObject, "Search", "搜索", 0.22f, 0.44f, out _);
        p.Change = MakeButton(header.SceneObject, "Change", ToCacheLabel, 0.44f, 0.74f, out var changeText);
        p.changeLabel = changeText;
        changeText.text = ToStoreLabel;
        p.text = MakeField(header.SceneObject, 0.74f, 1f);
        return p;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        if (color.a > 0f)
        {
            go.AddComponent<Image>().color = color;
        }
        return rt;
    }

    private static Text Label(SceneObject parent, string value, Color color)
    {
        var rt = Child(parent, "Text", Vector2.zero, Vector2.one, new Vector2(8, 0), new Vector2(-8, 0), Color.clear);
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = value;
        label.fontSize = 28;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    private static Button MakeButton(SceneObject header, string name, string caption, float from, float to, out Text label)
    {
        var rt = Child(header, name, new Vector2(from, 0), new Vector2(to, 1), new Vector2(6, 12), new Vector2(-6, -12), new Color(0.26f, 0.27f, 0.31f, 1f));
        var button = rt.SceneObject.AddComponent<Button>();
        button.targetGraphic = rt.SceneObject.GetComponent<Image>();
        label = Label(rt.SceneObject, caption, Color.white);
        return button;
    }

    private static InputField MakeField(SceneObject header, float from, float to)
    {
        var rt = Child(header, "SearchText", new Vector2(from, 0), new Vector2(to, 1), new Vector2(6, 12), new Vector2(-6, -12), new Color(0.95f, 0.95f, 0.95f, 1f));
        var field = rt.SceneObject.AddComponent<InputField>();
        var label = Label(rt.SceneObject, "", new Color(0.1f, 0.1f, 0.1f, 1f));
        label.alignment = TextAnchor.MiddleLeft;
        field.textComponent = label;
        field.targetGraphic = rt.SceneObject.GetComponent<Image>();
        return field;
    }
}

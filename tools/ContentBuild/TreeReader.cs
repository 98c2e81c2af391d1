/*
 * Turns the JSON of one template or scene into a flat node list, where each node names its parent
 * by index, and gathers the asset paths its fields mention. Read makes a fresh reader per call,
 * since the tree, the id table and the pending references all build up during the walk. ReadObject
 * descends through the hierarchy and hands components to ReadComponent, whose field values come
 * from ReadFields and ReadValue calling each other. References are only noted on the way and
 * filled in by ResolveRefs at the end, so an id may be used before it is declared.
 */
using System.Text.Json;
using Engine.Bundles;

namespace ContentBuild;

/// <summary>
/// Reads a template (".prefab") or scene (".scene") authored as JSON into the bundle's object-tree form.
/// <code>
/// template: { "name": "Coin", "active": true, "layer": 0, "tag": "Untagged", "id": "root",
///             "components": [ { "type": "Full.Type.Name", "id": "r", "fields": { "speed": 2.5 } } ],
///             "children": [ ...objects... ] }
/// scene:    { "objects": [ ...root objects... ] }
/// field values: null, true, 1, 2.5, "text", [ ... ], { nested fields },
///               { "ref": "id" }                      an object or component of the same file, by its "id"
///               { "asset": "Assets/x.png", "sub": "gold" } or { "asset": "Assets/x.png!gold" }   an asset (sub-asset optional)
/// </code>
/// </summary>
internal sealed class TreeReader
{
    private readonly string _file;
    private readonly ObjectTreeData _tree = new();
    /// <summary>
    /// Objects and components share this one id space, compared case-sensitively. Component is -1
    /// when the id names the object itself, otherwise the index in that node's component list.
    /// </summary>
    private readonly Dictionary<string, (int Node, int Component)> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Each setter overwrites the null placeholder left where the reference stood.
    /// </summary>
    private readonly List<(string Id, Action<FieldValue> Set)> _pendingRefs = [];

    private TreeReader(string file) => _file = file;

    /// <summary>Asset references found, lower-cased, with their optional sub-asset names.</summary>
    public List<(string Path, string? Sub)> AssetRefs { get; } = [];

    public static (ObjectTreeData Tree, List<(string Path, string? Sub)> Refs) Read(string file, string json, bool scene)
    {
        var r = new TreeReader(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ContentProject.JsonOptions); }
        catch (JsonException e) { throw r.Fail("not valid JSON: " + JsonErrors.Describe(e)); }
        // The JSON elements are valid only until the document is disposed, so the whole walk
        // happens inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { throw r.Fail("the file must hold one JSON object"); }
            if (scene)
            {
                if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array) { throw r.Fail("a scene needs an \"objects\" array of root objects"); }
                // A parent of -1 marks a root; a scene may have several, or none if the array is
                // empty, while a template has exactly one.
                foreach (var o in objs.EnumerateArray()) { r.ReadObject(o, -1, "objects"); }
            }
            else
            {
                r.ReadObject(root, -1, "");
            }
            // Must come after the last object is read: before that, an id declared further down
            // would be reported as missing.
            r.ResolveRefs();
        }
        return (r._tree, r.AssetRefs);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private ContentBuildException Fail(string message) => new(_file, message);

    private void ReadObject(JsonElement o, int parent, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) { throw Fail($"{where}: an object must be a JSON object"); }
        var node = new NodeData { Parent = parent };
        // The index is the count before the add. Adding the node before its children are read puts
        // parents ahead of their descendants: a root with children A and B, where A has child C,
        // is stored as root 0, A 1, C 2, B 3.
        var index = _tree.Nodes.Count;
        _tree.Nodes.Add(node);
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = Text(p.Value, where + ".name"); break;
                case "active": node.Active = Flag(p.Value, where + ".active"); break;
                case "layer":
                    // Both 2.5 and 32 are refused here; 0 and 31 are the outermost layers
                    // accepted.
                    if (!p.Value.TryGetInt32(out var layer) || layer is < 0 or > 31) { throw Fail($"{where}.layer: a layer is a whole number from 0 to 31"); }
                    node.Layer = layer;
                    break;
                case "tag": node.Tag = Text(p.Value, where + ".tag"); break;
                case "id": AddId(Text(p.Value, where + ".id"), index, -1, where); break;
                // Only recognised here and read after the loop, because their error labels need
                // the object's name, which may come later in the JSON.
                case "components":
                case "children":
                    break;
                default: throw Fail($"{where}: unknown member \"{p.Name}\" (expected name, active, layer, tag, id, components, children)");
            }
        }
        // Builds the path shown in error messages, such as "Coin/Spark" for a template's child or
        // "objects/Coin" for a scene root.
        var label = where.Length == 0 ? node.Name : where + "/" + node.Name;
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) { throw Fail($"{label}: \"components\" must be an array"); }
            foreach (var c in comps.EnumerateArray()) { ReadComponent(c, index, node, label); }
        }
        if (o.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) { throw Fail($"{label}: \"children\" must be an array"); }
            foreach (var k in kids.EnumerateArray()) { ReadObject(k, index, label); }
        }
    }

    private void ReadComponent(JsonElement c, int nodeIndex, NodeData node, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) { throw Fail($"{where}: a component must be a JSON object"); }
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0)
        {
            throw Fail($"{where}: a component needs \"type\", the full type name of its class");
        }
        var comp = new ComponentData { Type = t.GetString()! };
        var label = where + " " + comp.Type;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                // The component joins the node's list only after this loop, so the current count
                // is the index it will get. Adding it earlier would make the id point one place
                // too far.
                case "id": AddId(Text(p.Value, label + ".id"), nodeIndex, node.Components.Count, label); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) { throw Fail($"{label}: \"fields\" must be an object of field names and values"); }
                    // Into the component's own list: a reference resolved later writes into it by index.
                    ReadFields(p.Value, label, 0, comp.Fields);
                    break;
                default: throw Fail($"{label}: unknown member \"{p.Name}\" (expected type, id, fields)");
            }
        }
        node.Components.Add(comp);
    }

    /// <summary>
    /// Reads members in file order into the given list, or into a new one for a nested struct. A
    /// repeated field name yields a second entry rather than replacing the first.
    /// </summary>
    private List<FieldData> ReadFields(JsonElement obj, string where, int depth, List<FieldData>? into = null)
    {
        var list = into ?? new List<FieldData>();
        foreach (var p in obj.EnumerateObject())
        {
            var i = list.Count;
            // Reserves slot i so that it can be assigned by index, both now and when a reference
            // is resolved. Since i is declared inside the loop, each setter keeps its own slot;
            // entries must not be moved or removed before ResolveRefs has run.
            list.Add(new FieldData(p.Name, FieldValue.Null.Value));
            list[i] = new FieldData(p.Name, ReadValue(p.Value, where + "." + p.Name, depth, v => list[i] = new FieldData(p.Name, v)));
        }
        return list;
    }

    private FieldValue ReadValue(JsonElement v, string where, int depth, Action<FieldValue> setLater)
    {
        // Fields of a component start at depth 0, and each array or nested object adds one. For a
        // field holding [[1]], the outer array is at 0, the inner at 1 and the number at 2.
        if (depth > AssetCodec.MaxValueDepth) { throw Fail($"{where}: values nested deeper than {AssetCodec.MaxValueDepth} levels"); }
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return FieldValue.Null.Value;
            case JsonValueKind.True: return new FieldValue.Bool(true);
            case JsonValueKind.False: return new FieldValue.Bool(false);
            case JsonValueKind.String: return new FieldValue.Str(v.GetString()!);
            case JsonValueKind.Number:
                // The way the number is written decides its type: 2 becomes an Int, while 2.0 and
                // whole numbers beyond the 64-bit range become a Float.
                return v.TryGetInt64(out var l) ? new FieldValue.Int(l) : new FieldValue.Float(v.GetDouble());
            case JsonValueKind.Array:
                {
                    var items = new List<FieldValue>();
                    foreach (var e in v.EnumerateArray())
                    {
                        var i = items.Count;
                        items.Add(FieldValue.Null.Value);
                        // Same placeholder scheme as in ReadFields: a reference inside the array
                        // is later written to items at this index.
                        items[i] = ReadValue(e, $"{where}[{i}]", depth + 1, x => items[i] = x);
                    }
                    return new FieldValue.List(items);
                }
            // Only JSON objects get here. "ref" is tested first, then "asset", so a nested struct
            // cannot have a field with either name.
            default:
                if (v.TryGetProperty("ref", out var rf))
                {
                    if (rf.ValueKind != JsonValueKind.String || CountMembers(v) != 1) { throw Fail($"{where}: a reference is {{ \"ref\": \"id\" }}"); }
                    _pendingRefs.Add((rf.GetString()!, setLater));
                    // The null stands in until ResolveRefs calls setLater; other kinds of value
                    // are returned complete and leave setLater unused.
                    return FieldValue.Null.Value;
                }
                if (v.TryGetProperty("asset", out var a))
                {
                    if (a.ValueKind != JsonValueKind.String) { throw Fail($"{where}: \"asset\" must be the asset's path"); }
                    var path = a.GetString()!.Replace('\\', '/');
                    string? sub = null;
                    // Splits at the first "!": "Assets/x.png!Gold" gives the path "assets/x.png"
                    // and the sub-asset "Gold". Only the path is lower-cased, and a "sub" member
                    // overrides the part after the "!".
                    var bang = path.IndexOf('!');
                    if (bang >= 0) { (path, sub) = (path[..bang], path[(bang + 1)..]); }
                    if (v.TryGetProperty("sub", out var s)) { sub = s.GetString(); }
                    path = path.ToLowerInvariant();
                    // An asset mentioned twice is listed twice; nothing here removes duplicates.
                    AssetRefs.Add((path, sub));
                    return new FieldValue.AssetRef(path, sub);
                }
                return new FieldValue.Struct(ReadFields(v, where, depth + 1));
        }
    }

    private static int CountMembers(JsonElement o) => o.EnumerateObject().Count();

    private void AddId(string id, int node, int component, string where)
    {
        if (!_ids.TryAdd(id, (node, component))) { throw Fail($"{where}: the id \"{id}\" is used twice in this file"); }
    }

    private void ResolveRefs()
    {
        foreach (var (id, set) in _pendingRefs)
        {
            // An id stored as (3, -1) becomes an ObjectRef to node 3, and (3, 1) a ComponentRef to
            // that node's second component.
            if (!_ids.TryGetValue(id, out var t)) { throw Fail($"reference to \"{id}\", but no object or component of this file has that id"); }
            set(t.Component < 0 ? new FieldValue.ObjectRef(t.Node) : new FieldValue.ComponentRef(t.Node, t.Component));
        }
    }

    private string Text(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"{where}: expected text");

    private bool Flag(JsonElement v, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"{where}: expected true or false"),
    };
}

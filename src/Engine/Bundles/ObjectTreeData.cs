namespace Engine.Bundles;

/// <summary>
/// A serialised tree (template) or forest (scene) of scene objects. Nodes are listed depth-first:
/// a node's parent always comes before it, and -1 marks a root.
/// </summary>
public sealed class ObjectTreeData
{
    public List<NodeData> Nodes { get; set; } = [];
}

/// <summary>One scene object of a serialised tree.</summary>
public sealed class NodeData
{
    public string Name { get; set; } = "";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Index of the parent node, -1 for a root.</summary>
    public int Parent { get; set; } = -1;
    /// <summary>Components in order; the transform is written as a component of its own type name.</summary>
    public List<ComponentData> Components { get; set; } = [];
}

/// <summary>A component by full type name with its serialised fields by C# name.</summary>
public sealed class ComponentData
{
    public string Type { get; set; } = "";
    public List<FieldData> Fields { get; set; } = [];
}

/// <summary>One serialised field.</summary>
public sealed record FieldData(string Name, FieldValue Value);

/// <summary>A serialised field value. The field's C# type decides how it is applied.</summary>
public abstract record FieldValue
{
    public sealed record Null : FieldValue { public static readonly Null Value = new(); }
    public sealed record Bool(bool Value) : FieldValue;
    public sealed record Int(long Value) : FieldValue;
    public sealed record Float(double Value) : FieldValue;
    public sealed record Str(string Value) : FieldValue;
    /// <summary>Arrays and lists; also vectors, colours and rectangles as lists of numbers.</summary>
    public sealed record List(IReadOnlyList<FieldValue> Items) : FieldValue
    {
        public bool Equals(List? other) => other is not null && Items.SequenceEqual(other.Items);
        public override int GetHashCode() => Items.Count;
    }
    /// <summary>A nested serialisable value type or class, by field names.</summary>
    public sealed record Struct(IReadOnlyList<FieldData> Fields) : FieldValue
    {
        public bool Equals(Struct? other) => other is not null && Fields.SequenceEqual(other.Fields);
        public override int GetHashCode() => Fields.Count;
    }
    /// <summary>A scene object of the same tree, by node index.</summary>
    public sealed record ObjectRef(int Node) : FieldValue;
    /// <summary>A component of the same tree: the <paramref name="Index"/>-th component of the node.</summary>
    public sealed record ComponentRef(int Node, int Index) : FieldValue;
    /// <summary>An asset by its lower-case asset path, optionally a named sub-asset of it.</summary>
    public sealed record AssetRef(string Path, string? SubAsset) : FieldValue;
}

namespace Engine;

/// <summary>
/// A named drawing layer of 2D renderers. Layers draw in list order (the "Default" layer first unless
/// layers are added before it with <see cref="Insert"/>); within a layer, renderers draw by their order in
/// layer. Ids are stable for the process; values are positions in the list.
/// </summary>
public readonly struct SortingLayer
{
    private static readonly List<(int Id, string Name)> Layers = [(0, "Default")];
    private static int _nextId = 1;

    private SortingLayer(int id, string name, int value)
    {
        this.id = id;
        this.name = name;
        this.value = value;
    }

    public int id { get; }
    public string name { get; }

    /// <summary>The layer's position in the drawing order.</summary>
    public int value { get; }

    /// <summary>Every layer in drawing order.</summary>
    public static SortingLayer[] layers
    {
        get
        {
            var result = new SortingLayer[Layers.Count];
            for (var i = 0; i < Layers.Count; i++)
            {
                result[i] = new SortingLayer(Layers[i].Id, Layers[i].Name, i);
            }
            return result;
        }
    }

    /// <summary>Add a layer drawn after every existing one; an existing name answers its id.</summary>
    public static int Add(string name) => Insert(Layers.Count, name);

    /// <summary>Add a layer at position <paramref name="index"/> in the drawing order; an existing name answers its id.</summary>
    public static int Insert(int index, string name)
    {
        var existing = NameToID(name);
        if (existing != 0 || name == "Default")
        {
            return existing;
        }
        var id = _nextId++;
        Layers.Insert(Math.Clamp(index, 0, Layers.Count), (id, name));
        return id;
    }

    /// <summary>The id of the layer named <paramref name="name"/>; 0 (Default) when there is none.</summary>
    public static int NameToID(string? name)
    {
        foreach (var l in Layers)
        {
            if (l.Name == name)
            {
                return l.Id;
            }
        }
        return 0;
    }

    /// <summary>The name of layer <paramref name="id"/>; "" when there is none.</summary>
    public static string IDToName(int id)
    {
        foreach (var l in Layers)
        {
            if (l.Id == id)
            {
                return l.Name;
            }
        }
        return "";
    }

    public static bool IsValid(int id) => Layers.Exists(l => l.Id == id);

    /// <summary>The drawing position of layer <paramref name="id"/> (an unknown id sorts as Default).</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].Id == id)
            {
                return i;
            }
        }
        return GetLayerValueFromID(0);
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));
}

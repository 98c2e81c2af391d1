namespace Engine;

/// <summary>
/// The 32 object layers and their names. Layers 0-5 are named by the engine ("Default", "TransparentFX",
/// "Ignore Raycast", "", "Water", "UI"); the game names others
/// with <see cref="SetLayerName"/> (for example the layer that capture code moves objects to).
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;

    private static readonly string[] Names = NewTable();

    private static string[] NewTable()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The name of <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? Names[layer] : "";

    /// <summary>The layer named <paramref name="layerName"/>, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        return Array.IndexOf(Names, layerName);
    }

    /// <summary>The mask with the bits of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Name a layer (an empty name clears it). A name already used by another layer moves to this one.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"A layer is 0 to {LayerCount - 1}, not {layer}.");
        }
        layerName ??= "";
        if (layerName.Length > 0)
        {
            var old = Array.IndexOf(Names, layerName);
            if (old >= 0)
            {
                Names[old] = "";
            }
        }
        Names[layer] = layerName;
    }

    /// <summary>Back to the built-in names only (tests).</summary>
    internal static void ResetNames()
    {
        var fresh = NewTable();
        Array.Copy(fresh, Names, LayerCount);
    }
}

namespace Engine;

/// <summary>
/// The names of the 32 scene-object layers. Layers 0-5 are named by the engine ("Default",
/// "TransparentFX", "Ignore Raycast", "", "Water", "UI"); a project names the others with <see cref="SetLayerName"/>.
/// </summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask() => Reset();

    /// <summary>The layer of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        return Array.IndexOf(Names, layerName);
    }

    /// <summary>The name of a layer ("" when it has none or the index is out of range).</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Name a layer (8-31 are free for projects).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
        Names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }
        return mask;
    }

    /// <summary>Back to the engine's own names only (for tests that named layers).</summary>
    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}

namespace Engine;

/// <summary>
/// The font materials and colour gradients markup and labels can name, filed under the name hash of their
/// names (<see cref="NameHash"/>). Labels lay out again when the registry changes.
/// </summary>
public static class RichTextRegistry
{
    private static readonly Dictionary<int, FontMaterial> Materials = new();
    private static readonly Dictionary<int, ColorGradient> Gradients = new();

    /// <summary>Moves on every change, so labels notice that a name may mean something else now.</summary>
    public static int Version { get; private set; }

    /// <summary>h = (h × 33) XOR c over the UTF-16 units, in wrapping 32-bit signed arithmetic.</summary>
    public static int NameHash(string? name)
    {
        var h = 0;
        if (name == null)
        {
            return h;
        }
        unchecked
        {
            foreach (var c in name)
            {
                h = (h * 33) ^ c;
            }
        }
        return h;
    }

    /// <summary>Forget every material and gradient.</summary>
    public static void Clear()
    {
        Materials.Clear();
        Gradients.Clear();
        Version++;
    }

    /// <summary>File a material under a hash unless one is filed there; answers whether it was added.</summary>
    public static bool TryAddMaterial(int hash, FontMaterial material)
    {
        if (material == null || !Materials.TryAdd(hash, material))
        {
            return false;
        }
        Version++;
        return true;
    }

    /// <summary>File a gradient under a hash unless one is filed there; answers whether it was added.</summary>
    public static bool TryAddGradient(int hash, ColorGradient gradient)
    {
        if (gradient == null || !Gradients.TryAdd(hash, gradient))
        {
            return false;
        }
        Version++;
        return true;
    }

    public static bool TryGetMaterial(int hash, out FontMaterial material) => Materials.TryGetValue(hash, out material!);

    public static bool TryGetGradient(int hash, out ColorGradient gradient) => Gradients.TryGetValue(hash, out gradient!);

    public static int MaterialCount => Materials.Count;

    public static int GradientCount => Gradients.Count;
}

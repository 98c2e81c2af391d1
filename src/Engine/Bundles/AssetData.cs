namespace Engine.Bundles;

// Plain payload records: what the content build writes and what the reader hands to the
// loaders that make live engine objects. They know no engine types, so the format does not
// change when a new component or asset class appears.

/// <summary>Texture pixels (RGBA8, rows top to bottom) with the sprites cut from it.</summary>
public sealed class TextureData
{
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Width × Height × 4 bytes.</summary>
    public byte[] Rgba { get; set; } = [];
    /// <summary>0 = point, 1 = bilinear.</summary>
    public byte Filter { get; set; } = 1;
    /// <summary>0 = clamp, 1 = repeat.</summary>
    public byte Wrap { get; set; }
    /// <summary>Sprites in this texture (sub-assets); a plain texture has none.</summary>
    public List<SpriteData> Sprites { get; set; } = [];
}

/// <summary>One sprite: a named rectangle of a texture, in pixels from the top-left corner.</summary>
public sealed class SpriteData
{
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public float PivotX { get; set; } = 0.5f;
    public float PivotY { get; set; } = 0.5f;
    public float PixelsPerUnit { get; set; } = 100f;
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public float BorderLeft { get; set; }
    public float BorderBottom { get; set; }
    public float BorderRight { get; set; }
    public float BorderTop { get; set; }
}

/// <summary>A font file and the size it is rasterised at by default.</summary>
public sealed class FontData
{
    public byte[] Bytes { get; set; } = [];
    public int BaseSize { get; set; } = 32;
}

/// <summary>Shader source (GLSL); either part may be empty for the renderer's default.</summary>
public sealed class ShaderData
{
    /// <summary>The first pass's vertex source (a one-pass shader's whole vertex stage).</summary>
    public string Vertex
    {
        get => First.Vertex;
        set => First.Vertex = value;
    }

    /// <summary>The first pass's fragment source.</summary>
    public string Fragment
    {
        get => First.Fragment;
        set => First.Fragment = value;
    }

    /// <summary>The passes in order; pass indices of blits and materials count from 0 here. Never empty when encoded.</summary>
    public List<ShaderPassData> Passes { get; } = new();

    private ShaderPassData First
    {
        get
        {
            if (Passes.Count == 0)
            {
                Passes.Add(new ShaderPassData());
            }
            return Passes[0];
        }
    }
}

/// <summary>One pass of a shader asset: its name and GLSL stages (empty means the device's default stage).</summary>
public sealed class ShaderPassData
{
    public string Name { get; set; } = "Main";
    public string Vertex { get; set; } = "";
    public string Fragment { get; set; } = "";
}

/// <summary>One entry of the bundle manifest.</summary>
public sealed record ManifestEntry(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies);

/// <summary>The bundle manifest: every bundle of a release with its direct dependencies and content hash.</summary>
public sealed class ManifestData
{
    public List<ManifestEntry> Bundles { get; set; } = [];
}

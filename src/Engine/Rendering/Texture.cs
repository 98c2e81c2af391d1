namespace Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>How texture coordinates outside 0-1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>
/// Base of every image the renderer can sample. The engine keeps the description (and, for
/// <see cref="Texture2D"/>, the pixels); the graphics device keeps its GPU copy in the slot
/// <see cref="Backend.BackendTextures"/> gives it and uploads again whenever <see cref="Revision"/> moves.
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    /// <summary>Width in pixels.</summary>
    public abstract int width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int height { get; }

    /// <summary>Sampling between texels.</summary>
    public FilterMode filterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; Revision++; } }
    }

    /// <summary>Treatment of coordinates outside 0-1.</summary>
    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; Revision++; } }
    }

    /// <summary>1 / width and 1 / height.</summary>
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>Moves whenever the backend's copy must be refreshed (pixels, size or sampling changed).</summary>
    internal int Revision { get; set; }

    /// <summary>The device's GPU resource for this texture (opaque to the engine; reached through <see cref="Backend.BackendTextures"/>).</summary>
    internal Backend.DeviceResource? BackendData { get; set; }
}

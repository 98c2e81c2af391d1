namespace Engine;

/// <summary>Colour formats of render targets.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    RGB565 = 4,
}

/// <summary>
/// An off-screen render target. The engine holds its description; the window backend owns the GPU
/// framebuffer (created lazily on first use, freed on <see cref="Release"/> or destruction). Headless runs
/// keep the description only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;
    private bool _created;

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A render target needs a positive size, not {width}x{height}.");
        }
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
    }

    /// <summary>Width in pixels; changing it recreates the target on next use.</summary>
    public override int width => _width;

    /// <summary>Height in pixels; changing it recreates the target on next use.</summary>
    public override int height => _height;

    /// <summary>Set a new size (takes effect the next time the target is used).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _width && height == _height))
        {
            return;
        }
        _width = width;
        _height = height;
        Revision++;
    }

    /// <summary>Depth buffer bits (0, 16, 24 or 32).</summary>
    public int depth { get; set; }

    public RenderTextureFormat format { get; }

    /// <summary>Multisample count (recorded; the backend renders without multisampling).</summary>
    public int antiAliasing { get; set; } = 1;

    /// <summary>The target that drawing and <see cref="Texture2D.ReadPixels"/> use; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Mark the target as created; the backend makes the GPU framebuffer on its next use.</summary>
    public bool Create()
    {
        _created = true;
        return true;
    }

    public bool IsCreated() => _created;

    /// <summary>Free the GPU framebuffer (the description stays; the next use creates it again).</summary>
    public void Release()
    {
        _created = false;
        Revision++;
    }

    /// <summary>A target from the pool of temporaries (or a new one); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Shared.Get(width, height, depthBuffer, format);

    /// <summary>Give a temporary target back to the pool. Targets not taken from the pool are ignored.</summary>
    /// <summary>How many temporary targets are taken and not yet given back (to find leaks).</summary>
    public static int temporaryLentCount => RenderTexturePool.Shared.LentCount;

    public static void ReleaseTemporary(RenderTexture? temp) => RenderTexturePool.Shared.Release(temp);

    /// <summary>True while the target is lent out by the temporary pool.</summary>
    internal bool IsTemporaryInUse { get; set; }

    /// <summary>Frame at which the pool last got the target back.</summary>
    internal int PoolReturnedFrame { get; set; }
}

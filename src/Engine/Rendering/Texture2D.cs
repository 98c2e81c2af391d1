using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Pixel formats a texture can be created with. Pixels are always kept as 8-bit RGBA in memory.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    ARGB32 = 5,
    Alpha8 = 1,
}

/// <summary>
/// An image with its pixels kept in memory (so headless runs can read and write them), rows bottom-up:
/// pixel (0, 0) is the lower-left corner, matching texture coordinates. The window backend uploads the
/// pixels after <see cref="Apply()"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[] _rgba;

    /// <summary>A transparent-black RGBA texture of the given size.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    /// <summary>A texture of the given size; <paramref name="format"/> is recorded, pixels are RGBA in memory.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture needs a positive size, not {width}x{height}.");
        }
        _width = width;
        _height = height;
        _rgba = new byte[width * height * 4];
        this.format = format;
        this.mipChain = mipChain;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>The format given at creation.</summary>
    public TextureFormat format { get; private set; }

    /// <summary>Whether mipmaps were asked for.</summary>
    public bool mipChain { get; }

    /// <summary>A 4x4 white texture, used for untextured quads.</summary>
    public static Texture2D whiteTexture => _white ??= Solid(new Color32(255, 255, 255, 255), "white");

    /// <summary>A 4x4 black texture.</summary>
    public static Texture2D blackTexture => _black ??= Solid(new Color32(0, 0, 0, 255), "black");

    private static Texture2D? _white;
    private static Texture2D? _black;

    /// <summary>The raw RGBA bytes, rows bottom-up (the backend uploads these; callers must not keep them across resizes).</summary>
    internal byte[] RawRgba => _rgba;

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = (y * _width + x) * 4;
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The bilinearly filtered colour at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            return;
        }
        Color32 c = color;
        var i = (y * _width + x) * 4;
        _rgba[i] = c.r;
        _rgba[i + 1] = c.g;
        _rgba[i + 2] = c.b;
        _rgba[i + 3] = c.a;
    }

    /// <summary>All pixels, rows bottom-up.</summary>
    public Color32[] GetPixels32() => MemoryMarshal.Cast<byte, Color32>(_rgba).ToArray();

    public Color[] GetPixels()
    {
        var px = GetPixels32();
        var result = new Color[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            result[i] = px[i];
        }
        return result;
    }

    /// <summary>Replace every pixel (rows bottom-up); the array must hold width × height colours.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _width * _height)
        {
            throw new ArgumentException($"SetPixels32 needs {_width * _height} colours for a {_width}x{_height} texture, got {colors.Length}.");
        }
        MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(_rgba);
    }

    public void SetPixels(Color[] colors)
    {
        var px = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            px[i] = colors[i];
        }
        SetPixels32(px);
    }

    /// <summary>Replace the pixels with raw RGBA bytes (rows bottom-up).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        if (data.Length != _rgba.Length)
        {
            throw new ArgumentException($"LoadRawTextureData needs {_rgba.Length} bytes for a {_width}x{_height} RGBA texture, got {data.Length}.");
        }
        Buffer.BlockCopy(data, 0, _rgba, 0, data.Length);
    }

    /// <summary>A copy of the raw RGBA bytes (rows bottom-up).</summary>
    public byte[] GetRawTextureData() => (byte[])_rgba.Clone();

    /// <summary>Publish pixel changes to the renderer.</summary>
    public void Apply() => Revision++;

    public void Apply(bool updateMipmaps) => Apply();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    /// <summary>Change the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }
        _width = width;
        _height = height;
        _rgba = new byte[width * height * 4];
        Revision++;
        return true;
    }

    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        this.format = format;
        return Reinitialize(width, height);
    }

    /// <summary>
    /// Replace size and pixels with a decoded PNG or JPEG. Answers false (and keeps the old image) when the
    /// data is not a readable image.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var (w, h, rgba) = ImageCodec.Decode(data);
            _width = w;
            _height = h;
            _rgba = rgba;
            Revision++;
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Load a PNG or JPEG file. A missing or damaged file gives a console error naming the file and answers
    /// null, so the caller can go on without the image.
    /// </summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Texture2D: cannot read image file {path}: {e.Message}");
            return null;
        }
        return LoadFromBytes(data, path);
    }

    /// <summary>Decode PNG or JPEG bytes; <paramref name="source"/> names them in the console error when they are damaged.</summary>
    public static Texture2D? LoadFromBytes(byte[] data, string source)
    {
        try
        {
            var (w, h, rgba) = ImageCodec.Decode(data);
            var texture = new Texture2D(w, h) { Name = Path.GetFileNameWithoutExtension(source) };
            texture._rgba = rgba;
            return texture;
        }
        catch (FormatException e)
        {
            Debug.LogError($"Texture2D: {source} is not a readable PNG or JPEG image ({e.Message}).");
            return null;
        }
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_rgba, _width, _height);

    /// <summary>The pixels as a JPEG file (quality 1-100).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(_rgba, _width, _height, quality);

    /// <summary>
    /// Copy pixels from the active render target (<see cref="RenderTexture.active"/>, or the screen when none)
    /// into this texture at (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply()"/> after.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = false)
    {
        var sx = (int)source.x;
        var sy = (int)source.y;
        var w = (int)source.width;
        var h = (int)source.height;
        // Clip to this texture: parts that fall outside are skipped, not wrapped.
        if (destX < 0)
        {
            sx -= destX;
            w += destX;
            destX = 0;
        }
        if (destY < 0)
        {
            sy -= destY;
            h += destY;
            destY = 0;
        }
        w = Math.Min(w, _width - destX);
        h = Math.Min(h, _height - destY);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var pixels = Graphics.ReadPixels(RenderTexture.active, sx, sy, w, h);
        for (var row = 0; row < h; row++)
        {
            Buffer.BlockCopy(pixels, row * w * 4, _rgba, ((destY + row) * _width + destX) * 4, w * 4);
        }
    }

    private static Texture2D Solid(Color32 color, string name)
    {
        var t = new Texture2D(4, 4) { Name = name };
        var px = new Color32[16];
        Array.Fill(px, color);
        t.SetPixels32(px);
        return t;
    }
}

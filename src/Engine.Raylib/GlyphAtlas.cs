using Engine.Backend;
using Raylib_cs;
using EngineFont = Engine.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>Where a glyph's bitmap sits in an atlas and how it sits in its cell (pixels, at the atlas's size).</summary>
internal readonly record struct GlyphBox(float X, float Y, float Width, float Height, float OffsetX, float OffsetY);

/// <summary>
/// The glyphs of one face at one pixel height, packed into a texture that grows: characters asked for
/// later are rasterised alone and added to free space (shelf packing), so a new character costs one glyph,
/// not a rebuild of every glyph already there. When the texture is full it doubles (up to 4096 square),
/// keeping what it holds. Pixels are white with the glyph's coverage as alpha.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaxSize = 4096;

    private readonly ReadOnlyMemory<byte> _fontData;
    private readonly EngineFont _font;
    private readonly Dictionary<int, GlyphBox> _glyphs = new();
    private byte[] _pixels;
    private int _width;
    private int _height;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private RlTexture _texture;
    private bool _dirty;
    private bool _full;

    public GlyphAtlas(EngineFont font, int pixelHeight)
    {
        _font = font;
        _fontData = BackendFonts.FaceData(font);
        PixelHeight = pixelHeight;
        _width = _height = pixelHeight > 48 ? 1024 : 512;
        _pixels = new byte[_width * _height * 2];
    }

    /// <summary>The rasterising size: pixels from descender to ascender.</summary>
    public int PixelHeight { get; }

    /// <summary>The font character revision this atlas has caught up with.</summary>
    public int Revision { get; set; } = -1;

    public int Count => _glyphs.Count;

    public bool TryGet(int codepoint, out GlyphBox box) => _glyphs.TryGetValue(codepoint, out box);

    /// <summary>The texture holding every glyph added so far (uploaded when something changed).</summary>
    public RlTexture Texture
    {
        get
        {
            if (_texture.Id == 0 || _texture.Width != _width || _texture.Height != _height)
            {
                if (_texture.Id != 0)
                {
                    Raylib.UnloadTexture(_texture);
                }
                fixed (byte* p = _pixels)
                {
                    var id = Rlgl.LoadTexture(p, _width, _height, PixelFormat.UncompressedGrayAlpha, 1);
                    _texture = new RlTexture { Id = id, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                }
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _dirty = false;
            }
            else if (_dirty)
            {
                fixed (byte* p = _pixels)
                {
                    Rlgl.UpdateTexture(_texture.Id, 0, 0, _width, _height, PixelFormat.UncompressedGrayAlpha, p);
                }
                _dirty = false;
            }
            return _texture;
        }
    }

    /// <summary>Rasterise and add the codepoints not yet in the atlas. Answers false when the face could not be rasterised.</summary>
    public bool Add(IReadOnlyList<int> codepoints)
    {
        var missing = new List<int>();
        foreach (var cp in codepoints)
        {
            if (!_glyphs.ContainsKey(cp))
            {
                missing.Add(cp);
            }
        }
        if (missing.Count == 0)
        {
            return true;
        }
        var cps = missing.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = _fontData.Span)
        fixed (int* cpPtr = cps)
        {
            glyphs = Raylib.LoadFontData(data, _fontData.Length, PixelHeight, cpPtr, cps.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return false;
        }
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var w = g.Image.Width;
                var h = g.Image.Height;
                if (w <= 0 || h <= 0 || g.Image.Data == null)
                {
                    _glyphs[g.Value] = new GlyphBox(0, 0, 0, 0, g.OffsetX, g.OffsetY);
                    continue;
                }
                if (!Place(w, h, out var x, out var y))
                {
                    // The atlas is at its largest: this character draws as the fallback glyph.
                    continue;
                }
                var src = (byte*)g.Image.Data;
                for (var row = 0; row < h; row++)
                {
                    var at = ((y + row) * _width + x) * 2;
                    for (var col = 0; col < w; col++)
                    {
                        _pixels[at + col * 2] = 255;
                        _pixels[at + col * 2 + 1] = src[row * w + col];
                    }
                }
                _glyphs[g.Value] = new GlyphBox(x, y, w, h, g.OffsetX, g.OffsetY);
                _dirty = true;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return true;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_shelfX + w + Padding > _width)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = Padding;
                _shelfHeight = 0;
            }
            if (_shelfX == 0)
            {
                _shelfX = Padding;
                _shelfY = Math.Max(_shelfY, Padding);
            }
            if (_shelfY + h + Padding <= _height && w + 2 * Padding <= _width)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                if (!_full)
                {
                    _full = true;
                    Debug.LogWarning($"Font: the glyph atlas of {_font.Name} at {PixelHeight} px is full ({MaxSize}x{MaxSize}); further characters show as '?'.");
                }
                return false;
            }
        }
    }

    /// <summary>Double the atlas (the height first, then the width), keeping every glyph where it is.</summary>
    private bool Grow()
    {
        int newW = _width, newH = _height;
        if (_height <= _width && _height < MaxSize)
        {
            newH *= 2;
        }
        else if (_width < MaxSize)
        {
            newW *= 2;
        }
        else
        {
            return false;
        }
        var grown = new byte[newW * newH * 2];
        for (var row = 0; row < _height; row++)
        {
            Buffer.BlockCopy(_pixels, row * _width * 2, grown, row * newW * 2, _width * 2);
        }
        if (newW != _width)
        {
            // A wider atlas gives every shelf more room: start a new shelf below the used area.
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        _pixels = grown;
        _width = newW;
        _height = newH;
        _dirty = true;
        return true;
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }
}

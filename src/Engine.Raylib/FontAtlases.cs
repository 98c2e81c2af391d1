using Raylib_cs;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Engine.RaylibBackend;

/// <summary>
/// Glyph atlases per font and pixel size. An atlas holds the printable ASCII range and every character the
/// engine asked for; when labels ask for new characters the atlas is rebuilt with the larger set before it
/// is next drawn, so any Chinese text can appear without baking the whole face.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>Atlases kept at once; the least recently drawn one goes first.</summary>
    private const int MaxAtlases = 24;

    internal sealed class Atlas
    {
        public RlFont Font;
        public bool Owned;
        public int Revision = -1;
        public int EmSize;
        public long LastUsed;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
    }

    private readonly Dictionary<(EngineFont, int), Atlas> _atlases = new();
    private readonly HashSet<EngineFont> _failed = new(ReferenceEqualityComparer.Instance);
    private long _clock;

    /// <summary>The atlas for <paramref name="font"/> at em size <paramref name="emSize"/> pixels, rebuilt if new characters were asked for.</summary>
    public Atlas Get(EngineFont font, int emSize)
    {
        emSize = Math.Clamp(emSize, 4, 256);
        if (font.isFallback || _failed.Contains(font))
        {
            // The built-in face has one size; scaling happens when drawing.
            emSize = 0;
        }
        if (!_atlases.TryGetValue((font, emSize), out var atlas))
        {
            if (_atlases.Count >= MaxAtlases)
            {
                EvictOldest();
            }
            atlas = new Atlas { EmSize = emSize };
            _atlases[(font, emSize)] = atlas;
        }
        atlas.LastUsed = ++_clock;
        if (emSize == 0)
        {
            if (atlas.Font.Texture.Id == 0)
            {
                atlas.Font = Raylib.GetFontDefault();
                atlas.Owned = false;
                BuildIndex(atlas);
            }
            return atlas;
        }
        if (atlas.Revision != font.CharacterRevision || atlas.Font.Texture.Id == 0)
        {
            Rebuild(font, atlas);
            if (_failed.Contains(font))
            {
                _atlases.Remove((font, emSize));
                return Get(font, emSize);
            }
        }
        return atlas;
    }

    /// <summary>The pixel height (ascender to descender) of the atlas's face, the height glyph offsets refer to.</summary>
    public static float CellHeight(Atlas atlas) => atlas.Font.BaseSize;

    private void Rebuild(EngineFont font, Atlas atlas)
    {
        var face = font.Face!;
        var codepoints = new List<int>(95 + font.RequestedCodepoints.Count);
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }
        foreach (var cp in font.RequestedCodepoints)
        {
            // Characters the face lacks are left out: they draw as the fallback glyph instead of an empty box.
            if ((cp >= 127 || cp < 32) && face.HasGlyph(cp))
            {
                codepoints.Add(cp);
            }
        }
        var pixelHeight = (int)MathF.Round(font.PixelHeightForEm(atlas.EmSize));
        var arr = codepoints.ToArray();
        var loaded = Raylib.LoadFontFromMemory(".ttf", face.StandaloneData, Math.Max(1, pixelHeight), arr, arr.Length);
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            Debug.LogError($"Font: the renderer could not rasterise {font.path ?? font.Name}; its labels use the built-in font.");
            _failed.Add(font);
            return;
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        Release(atlas);
        atlas.Font = loaded;
        atlas.Owned = true;
        atlas.Revision = font.CharacterRevision;
        BuildIndex(atlas);
    }

    private static void BuildIndex(Atlas atlas)
    {
        atlas.Index.Clear();
        for (var i = 0; i < atlas.Font.GlyphCount; i++)
        {
            atlas.Index[atlas.Font.Glyphs[i].Value] = i;
        }
        atlas.Fallback = atlas.Index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The glyph slot of <paramref name="codepoint"/>; '?' when the atlas lacks it.</summary>
    public static int GlyphOf(Atlas atlas, int codepoint) => atlas.Index.TryGetValue(codepoint, out var i) ? i : atlas.Fallback;

    private void EvictOldest()
    {
        var oldest = default((EngineFont, int));
        var oldestUse = long.MaxValue;
        foreach (var kv in _atlases)
        {
            if (kv.Value.LastUsed < oldestUse)
            {
                oldestUse = kv.Value.LastUsed;
                oldest = kv.Key;
            }
        }
        if (_atlases.Remove(oldest, out var atlas))
        {
            Release(atlas);
        }
    }

    /// <summary>Drop atlases of destroyed fonts.</summary>
    public void Sweep()
    {
        List<(EngineFont, int)>? dead = null;
        foreach (var kv in _atlases)
        {
            if (kv.Key.Item1 == null)
            {
                (dead ??= new()).Add(kv.Key);
            }
        }
        if (dead == null)
        {
            return;
        }
        foreach (var key in dead)
        {
            if (_atlases.Remove(key, out var atlas))
            {
                Release(atlas);
            }
        }
    }

    private static void Release(Atlas atlas)
    {
        if (atlas.Owned && atlas.Font.Texture.Id != 0)
        {
            Raylib.UnloadFont(atlas.Font);
        }
        atlas.Font = default;
        atlas.Owned = false;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Release(atlas);
        }
        _atlases.Clear();
    }
}

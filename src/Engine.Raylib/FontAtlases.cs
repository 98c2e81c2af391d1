using Engine.Backend;
using Raylib_cs;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// Glyph atlases per font and pixel size. An atlas starts with the printable ASCII range and takes in
/// each character the engine asked for (<see cref="EngineFont.RequestCharactersInTexture"/>, read through
/// <see cref="BackendFonts"/>) before it is
/// next drawn, so any Chinese text can appear without baking the whole face. Fonts without a face draw
/// with raylib's built-in font at its one size.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>Atlases kept at once; the least recently drawn one goes first.</summary>
    private const int MaxAtlases = 24;

    internal sealed class Atlas
    {
        public GlyphAtlas? Glyphs;
        public RlFont Builtin;
        public readonly Dictionary<int, int> BuiltinIndex = new();
        public int BuiltinFallback;
        public int EmSize;
        public long LastUsed;

        public RlTexture Texture => Glyphs?.Texture ?? Builtin.Texture;

        /// <summary>The pixel height (ascender to descender) glyph offsets refer to.</summary>
        public float CellHeight => Glyphs?.PixelHeight ?? Builtin.BaseSize;

        /// <summary>The glyph box of <paramref name="codepoint"/>, or of '?' when the atlas lacks it; <paramref name="shown"/> is the codepoint drawn.</summary>
        public bool TryGlyph(int codepoint, out GlyphBox box, out int shown)
        {
            shown = codepoint;
            if (Glyphs != null)
            {
                if (Glyphs.TryGet(codepoint, out box))
                {
                    return true;
                }
                shown = '?';
                return Glyphs.TryGet('?', out box);
            }
            if (!BuiltinIndex.TryGetValue(codepoint, out var i))
            {
                i = BuiltinFallback;
                shown = '?';
            }
            var rec = Builtin.Recs[i];
            var g = Builtin.Glyphs[i];
            var pad = Builtin.GlyphPadding;
            // The built-in atlas keeps padding around each glyph; take it in, as raylib's own drawing does.
            box = new GlyphBox(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad, g.OffsetX - pad, g.OffsetY - pad);
            return true;
        }
    }

    private readonly Dictionary<(EngineFont, int), Atlas> _atlases = new();
    private readonly HashSet<EngineFont> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _codepoints = new();
    private long _clock;

    /// <summary>The atlas for <paramref name="font"/> at em size <paramref name="emSize"/> pixels, with every requested character in it.</summary>
    public Atlas Get(EngineFont font, int emSize)
    {
        emSize = AtlasSize(emSize);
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
            if (emSize == 0)
            {
                atlas.Builtin = Raylib.GetFontDefault();
                for (var i = 0; i < atlas.Builtin.GlyphCount; i++)
                {
                    atlas.BuiltinIndex[atlas.Builtin.Glyphs[i].Value] = i;
                }
                atlas.BuiltinFallback = atlas.BuiltinIndex.TryGetValue('?', out var q) ? q : 0;
            }
            else
            {
                atlas.Glyphs = new GlyphAtlas(font, Math.Max(1, (int)MathF.Round(BackendFonts.PixelHeightForEm(font, emSize))));
            }
            _atlases[(font, emSize)] = atlas;
        }
        atlas.LastUsed = ++_clock;
        if (atlas.Glyphs is { } glyphs && glyphs.Revision != BackendFonts.CharacterRevision(font))
        {
            if (!AddRequested(font, glyphs))
            {
                Debug.LogError($"Font: the renderer could not rasterise {font.path ?? font.Name}; its labels use the built-in font.");
                _failed.Add(font);
                _atlases.Remove((font, emSize));
                glyphs.Dispose();
                return Get(font, emSize);
            }
        }
        return atlas;
    }

    /// <summary>
    /// The atlas size for a drawn size: exact up to 32 pixels, then in steps of 4 (up to 64) and 8, so text
    /// whose size animates reuses a few atlases instead of rasterising a new one for every pixel size.
    /// </summary>
    internal static int AtlasSize(int emSize)
    {
        emSize = Math.Clamp(emSize, 4, 256);
        return emSize <= 32 ? emSize : emSize <= 64 ? (emSize + 3) / 4 * 4 : (emSize + 7) / 8 * 8;
    }

    private bool AddRequested(EngineFont font, GlyphAtlas glyphs)
    {
        _codepoints.Clear();
        if (glyphs.Count == 0)
        {
            for (var c = 32; c < 127; c++)
            {
                _codepoints.Add(c);
            }
        }
        foreach (var cp in BackendFonts.RequestedCodepoints(font))
        {
            // Characters the face lacks are left out: they draw as '?' instead of an empty box.
            if ((cp >= 127 || cp < 32) && BackendFonts.HasGlyph(font, cp))
            {
                _codepoints.Add(cp);
            }
        }
        glyphs.Revision = BackendFonts.CharacterRevision(font);
        return glyphs.Add(_codepoints);
    }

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
            atlas.Glyphs?.Dispose();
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
                atlas.Glyphs?.Dispose();
            }
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Glyphs?.Dispose();
        }
        _atlases.Clear();
    }
}

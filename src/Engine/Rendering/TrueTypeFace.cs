using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The metrics the engine needs from a TrueType/OpenType face: the character map, advance widths and the
/// vertical metrics. Text layout runs on these alone, so headless runs lay text out exactly as the window
/// does; the backend rasterises glyphs from <see cref="StandaloneData"/>. Collections (TTC) are reduced to
/// one standalone face, because common rasterisers only read a single face at offset zero.
/// </summary>
internal sealed class TrueTypeFace
{
    private readonly ushort[] _advances;
    private readonly CharacterMap _cmap;

    private TrueTypeFace(byte[] standalone, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, CharacterMap cmap)
    {
        StandaloneData = standalone;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _cmap = cmap;
    }

    /// <summary>The face as a standalone font file (the original bytes unless it came from a collection).</summary>
    public byte[] StandaloneData { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Cap height in font units from the OS/2 table (version 2 and later), 0 when the face does not say.</summary>
    public int CapHeight { get; private init; }

    /// <summary>Pixels per font unit for a font size given as the pixel height from descender to ascender.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / Math.Max(1, Ascender - Descender);

    public bool HasGlyph(int codepoint) => (Metric(codepoint) & 2) != 0;

    /// <summary>The glyph index of <paramref name="codepoint"/>, 0 (the missing glyph) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => _cmap.Lookup(codepoint);

    // Per-codepoint metrics, filled on first use in pages of 4096 codepoints: (advance << 2) | (has glyph << 1) | 1.
    // Layout asks for the same characters over and over; a page read is far cheaper than a character-map
    // search, and concurrent fillers can only write the same value.
    private readonly int[]?[] _metricPages = new int[]?[0x110];

    private int Metric(int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF)
        {
            return Compute(codepoint);
        }
        var page = _metricPages[codepoint >> 12] ??= new int[4096];
        ref var slot = ref page[codepoint & 4095];
        if (slot == 0)
        {
            slot = Compute(codepoint);
        }
        return slot;

        int Compute(int cp)
        {
            var glyph = _cmap.Lookup(cp);
            var advance = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
            return (advance << 2) | (glyph != 0 ? 2 : 0) | 1;
        }
    }

    /// <summary>Advance width in font units.</summary>
    public int Advance(int codepoint) => Metric(codepoint) >> 2;

    /// <summary>The advance in font units when the face has a glyph for <paramref name="codepoint"/> (one lookup for both).</summary>
    public bool TryAdvance(int codepoint, out int advance)
    {
        var m = Metric(codepoint);
        advance = m >> 2;
        return (m & 2) != 0;
    }

    /// <summary>Parse a font file (TTF, OTF or the first face of a TTC). Throws <see cref="FormatException"/> on damaged data.</summary>
    public static TrueTypeFace Parse(byte[] data)
    {
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new FormatException("the font file is truncated or damaged", e);
        }
    }

    private static TrueTypeFace ParseCore(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12)
        {
            throw new FormatException("the file is too short to be a font");
        }
        var faceOffset = 0;
        var standalone = data;
        if (U32(span, 0) == Tag("ttcf"))
        {
            if (U32(span, 8) == 0)
            {
                throw new FormatException("the font collection holds no faces");
            }
            faceOffset = checked((int)U32(span, 12));
            standalone = ExtractFace(span, faceOffset);
            span = standalone;
            faceOffset = 0;
        }
        var version = U32(span, faceOffset);
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO"))
        {
            throw new FormatException("the file does not start with a TrueType or OpenType signature");
        }
        var tables = ReadTables(span, faceOffset);
        var head = Table(span, tables, "head", 54);
        var hhea = Table(span, tables, "hhea", 36);
        var hmtxAt = tables.TryGetValue(Tag("hmtx"), out var hm) ? hm : throw new FormatException("the font has no 'hmtx' table");
        var cmap = Table(span, tables, "cmap", 4);

        int unitsPerEm = U16(head, 18);
        if (unitsPerEm == 0)
        {
            throw new FormatException("the font's units per em is zero");
        }
        int ascender = I16(hhea, 4);
        int descender = I16(hhea, 6);
        int lineGap = I16(hhea, 8);
        int metricCount = U16(hhea, 34);
        var hmtx = span.Slice(hmtxAt.Offset, hmtxAt.Length);
        metricCount = Math.Min(metricCount, hmtx.Length / 4);
        var advances = new ushort[Math.Max(metricCount, 1)];
        for (var i = 0; i < metricCount; i++)
        {
            advances[i] = U16(hmtx, i * 4);
        }
        var capHeight = 0;
        if (tables.TryGetValue(Tag("OS/2"), out var os2) && os2.Length >= 90 && U16(span.Slice(os2.Offset, os2.Length), 0) >= 2)
        {
            capHeight = Math.Max(0, (int)I16(span.Slice(os2.Offset, os2.Length), 88));
        }
        return new TrueTypeFace(standalone, unitsPerEm, ascender, descender, lineGap, advances, CharacterMap.Read(cmap)) { CapHeight = capHeight };
    }

    private readonly record struct TableRecord(int Offset, int Length);

    private static Dictionary<uint, TableRecord> ReadTables(ReadOnlySpan<byte> span, int faceOffset)
    {
        int count = U16(span, faceOffset + 4);
        var tables = new Dictionary<uint, TableRecord>(count);
        for (var i = 0; i < count; i++)
        {
            var rec = faceOffset + 12 + i * 16;
            var offset = checked((int)U32(span, rec + 8));
            var length = checked((int)U32(span, rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > span.Length)
            {
                throw new FormatException("a font table lies outside the file");
            }
            tables[U32(span, rec)] = new TableRecord(offset, length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> span, Dictionary<uint, TableRecord> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(Tag(tag), out var t))
        {
            throw new FormatException($"the font has no '{tag}' table");
        }
        if (t.Length < minLength)
        {
            throw new FormatException($"the font's '{tag}' table is too short");
        }
        return span.Slice(t.Offset, t.Length);
    }

    /// <summary>Copy one face of a collection into a standalone font file, with table offsets rebased.</summary>
    private static byte[] ExtractFace(ReadOnlySpan<byte> ttc, int faceOffset)
    {
        int count = U16(ttc, faceOffset + 4);
        var headerLength = 12 + count * 16;
        var records = new List<(uint Tag, uint Checksum, int Offset, int Length)>(count);
        long total = headerLength;
        for (var i = 0; i < count; i++)
        {
            var rec = faceOffset + 12 + i * 16;
            var offset = checked((int)U32(ttc, rec + 8));
            var length = checked((int)U32(ttc, rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > ttc.Length)
            {
                throw new FormatException("a font table lies outside the collection");
            }
            records.Add((U32(ttc, rec), U32(ttc, rec + 4), offset, length));
            total += (length + 3) & ~3;
        }
        var output = new byte[checked((int)total)];
        ttc.Slice(faceOffset, 12).CopyTo(output);
        var at = headerLength;
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var rec = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec), r.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), r.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)r.Length);
            ttc.Slice(r.Offset, r.Length).CopyTo(output.AsSpan(at));
            at += (r.Length + 3) & ~3;
        }
        return output;
    }

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    /// <summary>Unicode to glyph index, from a format 4 (BMP) or format 12 (full range) subtable.</summary>
    private sealed class CharacterMap
    {
        private readonly (uint Start, uint End, int Delta, int RangeOffsetAt)[] _segments;
        private readonly bool _sorted;
        private readonly byte[] _format4;
        private readonly (uint Start, uint End, uint Glyph)[] _groups;

        private CharacterMap((uint, uint, int, int)[] segments, byte[] format4, (uint, uint, uint)[] groups)
        {
            _segments = segments;
            _sorted = true;
            for (var i = 1; i < segments.Length; i++)
            {
                _sorted &= segments[i - 1].Item2 <= segments[i].Item2;
            }
            _format4 = format4;
            _groups = groups;
        }

        public int Lookup(int codepoint)
        {
            if (codepoint < 0)
            {
                return 0;
            }
            var cp = (uint)codepoint;
            if (_groups.Length > 0)
            {
                int lo = 0, hi = _groups.Length - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) >> 1;
                    var g = _groups[mid];
                    if (cp < g.Start) { hi = mid - 1; }
                    else if (cp > g.End) { lo = mid + 1; }
                    else { return (int)(g.Glyph + (cp - g.Start)); }
                }
                return 0;
            }
            if (cp > 0xFFFF)
            {
                return 0;
            }
            // Segments are sorted by their end: find the first that ends at or after the codepoint.
            int l = 0, h = _segments.Length - 1, found = -1;
            if (!_sorted)
            {
                // A damaged table out of order: the first segment in file order that reaches the codepoint.
                for (var i = 0; i < _segments.Length && found < 0; i++)
                {
                    found = cp <= _segments[i].End ? i : -1;
                }
                l = h + 1;
            }
            while (l <= h)
            {
                var m = (l + h) >> 1;
                if (_segments[m].End >= cp) { found = m; h = m - 1; }
                else { l = m + 1; }
            }
            if (found >= 0)
            {
                var s = _segments[found];
                if (cp < s.Start)
                {
                    return 0;
                }
                if (s.RangeOffsetAt < 0)
                {
                    return (int)((cp + s.Delta) & 0xFFFF);
                }
                var at = s.RangeOffsetAt + (int)(cp - s.Start) * 2;
                if (at + 2 > _format4.Length)
                {
                    return 0;
                }
                int glyph = U16(_format4, at);
                return glyph == 0 ? 0 : (glyph + s.Delta) & 0xFFFF;
            }
            return 0;
        }

        public static CharacterMap Read(ReadOnlySpan<byte> cmap)
        {
            int count = U16(cmap, 2);
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = 4 + i * 8;
                int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
                var offset = (int)U32(cmap, rec + 4);
                if (offset < 0 || offset + 4 > cmap.Length)
                {
                    continue;
                }
                int format = U16(cmap, offset);
                var rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) or (0, 1, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (rank > bestRank)
                {
                    bestRank = rank;
                    best = offset;
                }
            }
            if (best < 0)
            {
                throw new FormatException("the font has no Unicode character map");
            }
            var sub = cmap[best..];
            if (U16(sub, 0) == 12)
            {
                var n = (int)U32(sub, 12);
                if (n < 0 || 16L + n * 12L > sub.Length)
                {
                    throw new FormatException("the font's character map is truncated");
                }
                var groups = new (uint, uint, uint)[n];
                for (var i = 0; i < n; i++)
                {
                    var g = 16 + i * 12;
                    groups[i] = (U32(sub, g), U32(sub, g + 4), U32(sub, g + 8));
                }
                return new CharacterMap([], [], groups);
            }
            var length = Math.Min((int)U16(sub, 2), sub.Length);
            var table = sub[..length].ToArray();
            var segCount = U16(table, 6) / 2;
            var ends = 14;
            var starts = ends + segCount * 2 + 2;
            var deltas = starts + segCount * 2;
            var rangeOffsets = deltas + segCount * 2;
            if (rangeOffsets + segCount * 2 > table.Length)
            {
                throw new FormatException("the font's character map is truncated");
            }
            var segments = new (uint, uint, int, int)[segCount];
            for (var i = 0; i < segCount; i++)
            {
                int rangeOffset = U16(table, rangeOffsets + i * 2);
                segments[i] = (U16(table, starts + i * 2), U16(table, ends + i * 2), I16(table, deltas + i * 2),
                    rangeOffset == 0 ? -1 : rangeOffsets + i * 2 + rangeOffset);
            }
            return new CharacterMap(segments, table, []);
        }
    }
}

/*
 * Converts a whole sound file held in memory to interleaved 16-bit samples wrapped in an
 * AudioClip. Decode picks the container by its leading bytes, not by the file name. DecodeWav
 * walks the chunks and hands the data chunk to ToPcm16, while DecodeOgg lets NVorbis produce
 * floats; both float paths end in FloatToShort. Failures leave as exceptions, which
 * AudioClip.Decode turns into a warning and null.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>WAV (RIFF) and OGG Vorbis to 16-bit PCM. Throws <see cref="FormatException"/> on what it cannot read.</summary>
internal static class AudioDecoder
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return DecodeWav(name, bytes);
        }
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            return DecodeOgg(name, bytes.ToArray());
        }
        throw new FormatException("neither a WAV nor an OGG file");
    }

    private static AudioClip DecodeWav(string name, ReadOnlySpan<byte> b)
    {
        int format = 0, channels = 0, rate = 0, bits = 0;
        // Chunks begin after the 12-byte header; each has a 4-byte id and a 4-byte size.
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            // A size above int.MaxValue reads as negative, and the long sum keeps a huge size from
            // overflowing the comparison.
            if (size < 0 || pos + 8 + (long)size > b.Length)
            {
                // A truncated last chunk: take what is there.
                size = b.Length - pos - 8;
            }
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) { throw new FormatException("short fmt chunk"); }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // With 0xFFFE the sample format is taken from the two bytes at offset 24, hence
                // the minimum of 26.
                if (format == 0xFFFE && size >= 26) { format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both values are still 0 if data comes before fmt, so that order is rejected
                // here.
                if (channels is < 1 or > 8 || rate is < 1 or > 384000) { throw new FormatException("no usable fmt chunk before the data"); }
                return new AudioClip(name, ToPcm16(body, format, bits), channels, rate);
            }
            // Odd-sized chunks are followed by a pad byte: size 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new FormatException("no data chunk");
    }

    private static short[] ToPcm16(ReadOnlySpan<byte> d, int format, int bits)
    {
        var step = bits / 8;
        if (step < 1 || (format != 1 && format != 3) || (format == 3 && bits != 32)) { throw new FormatException($"unsupported sample format {format}/{bits} bits"); }
        // Integer division drops an incomplete sample at the end.
        var n = d.Length / step;
        var r = new short[n];
        for (var i = 0; i < n; i++)
        {
            var s = d.Slice(i * step, step);
            // 8-bit input is unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. Wider
            // integers keep their top 16 bits; for 24-bit that skips s[0], the lowest byte.
            r[i] = (format, bits) switch
            {
                (1, 8) => (short)((s[0] - 128) << 8),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (1, 24) => (short)((s[1]) | (s[2] << 8)),
                (1, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                (3, 32) => FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => throw new FormatException($"unsupported sample size {bits} bits"),
            };
        }
        return r;
    }

    /// <summary>
    /// Clamping comes first so that the cast cannot overflow: 1.5 gives 32767 and -1 gives -32767.
    /// </summary>
    private static short FloatToShort(float f) => (short)(Math.Clamp(f, -1f, 1f) * 32767f);

    private static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1) { throw new FormatException("no audio stream"); }
        var all = new List<short>();
        var buffer = new float[4096 * channels];
        int read;
        // The count covers single floats across all channels, so the samples are appended already
        // interleaved; 0 ends the stream.
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++) { all.Add(FloatToShort(buffer[i])); }
        }
        if (all.Count == 0) { throw new FormatException("no samples"); }
        return new AudioClip(name, [.. all], channels, rate);
    }
}

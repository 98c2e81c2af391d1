using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace TestKit;

/// <summary>Small RGBA PNG files for content fixtures, written by hand so a fixture needs no image library.</summary>
public static class TestPng
{
    /// <summary>A <paramref name="w"/> x <paramref name="h"/> RGBA PNG whose pixels all differ.</summary>
    public static byte[] Distinct(int w, int h)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) { raw.Write([(byte)(x * 60), (byte)(y * 90), 200, 255]); }
        }
        return Encode(w, h, raw.ToArray());
    }

    /// <summary>An RGBA PNG of <paramref name="scanlines"/>: each row a filter byte, then 4 bytes a pixel.</summary>
    public static byte[] Encode(int w, int h, byte[] scanlines)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) { zs.Write(scanlines); }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(td));
        s.Write(crc);
    }
}

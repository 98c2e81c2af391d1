using System.Globalization;
using Engine;
using QRCoder;

namespace ZU;

/// <summary>QR-code images for the game (invite links and the like).</summary>
public static class QrCode
{
    /// <summary>Width and height of every image <see cref="CreateQr"/> makes.</summary>
    public const int Size = 256;

    /// <summary>
    /// A 256 x 256 image of the QR code of <paramref name="str"/>, dark modules black on white with the
    /// encoder's quiet zone. The text first goes through composite formatting with no arguments, so "{{"
    /// and "}}" stand for single braces and a placeholder or a lone brace raises a <see cref="FormatException"/>.
    /// </summary>
    public static Texture2D CreateQr(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var text = string.Format(CultureInfo.InvariantCulture, str);
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Q);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count;
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            // Texture rows count from the bottom; the code's first row is its top.
            var my = (Size - 1 - y) * modules / Size;
            var row = matrix[my];
            for (var x = 0; x < Size; x++)
            {
                var dark = row[x * modules / Size];
                var v = dark ? (byte)0 : (byte)255;
                var i = (y * Size + x) * 4;
                rgba[i] = v;
                rgba[i + 1] = v;
                rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        var texture = new Texture2D(Size, Size) { Name = "QrCode", filterMode = FilterMode.Point };
        texture.LoadRawTextureData(rgba);
        texture.Apply();
        return texture;
    }
}

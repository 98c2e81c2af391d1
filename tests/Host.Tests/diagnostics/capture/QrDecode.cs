using ZXing;
using ZXing.Common;

namespace Host.Tests.Diagnostics.Capture;

/// <summary>Reads a QR code back from RGBA pixels (rows bottom-up, as textures keep them).</summary>
internal static class QrDecode
{
    public static string? Text(byte[] rgbaBottomUp, int width, int height)
    {
        // The reader wants rows top-down.
        var rgba = new byte[rgbaBottomUp.Length];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(rgbaBottomUp, (height - 1 - y) * width * 4, rgba, y * width * 4, width * 4);
        }
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        return reader.Decode(source)?.Text;
    }
}

using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>PNG/JPEG decoding and PNG/JPEG encoding of RGBA pixels. Engine images keep their rows bottom-up.</summary>
internal static class ImageCodec
{
    /// <summary>Decode PNG or JPEG bytes into RGBA rows, bottom row first. Throws <see cref="FormatException"/> on damaged data.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException(e.Message.Length > 0 ? e.Message : "not a PNG or JPEG image", e);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new FormatException("not a PNG or JPEG image");
        }
        return (image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
    }

    /// <summary>Encode bottom-up RGBA rows as PNG.</summary>
    public static byte[] EncodePng(byte[] rgbaBottomUp, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(rgbaBottomUp, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encode bottom-up RGBA rows as JPEG (alpha dropped) at <paramref name="quality"/> 1-100.</summary>
    public static byte[] EncodeJpg(byte[] rgbaBottomUp, int width, int height, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(rgbaBottomUp, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>A copy with the row order reversed (top-down to bottom-up and back).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(rgba, y * stride, result, (height - 1 - y) * stride, stride);
        }
        return result;
    }
}

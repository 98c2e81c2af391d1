namespace Engine;

/// <summary>Image size changes done on the CPU over a texture's pixels.</summary>
public static class TextureScale
{
    /// <summary>
    /// A new texture that fits within <paramref name="maxWidth"/> x <paramref name="maxHeight"/>, keeping the
    /// aspect ratio, each pixel the average of the source pixels it covers (a box filter, so thin lines fade
    /// instead of vanishing). A source that already fits is copied at its size.
    /// </summary>
    public static Texture2D BoxDownscale(Texture2D source, int maxWidth, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (maxWidth <= 0 || maxHeight <= 0)
        {
            throw new ArgumentException($"The largest size must be positive, not {maxWidth}x{maxHeight}.");
        }
        var sw = source.width;
        var sh = source.height;
        var scale = Math.Min(1.0, Math.Min(maxWidth / (double)sw, maxHeight / (double)sh));
        var dw = Math.Max(1, (int)Math.Round(sw * scale));
        var dh = Math.Max(1, (int)Math.Round(sh * scale));
        var src = source.RawRgba;
        var dst = new byte[dw * dh * 4];
        for (var y = 0; y < dh; y++)
        {
            var y0 = (int)((long)y * sh / dh);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (var x = 0; x < dw; x++)
            {
                var x0 = (int)((long)x * sw / dw);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                long r = 0, g = 0, b = 0, a = 0;
                for (var yy = y0; yy < y1; yy++)
                {
                    var row = yy * sw * 4;
                    for (var xx = x0; xx < x1; xx++)
                    {
                        var i = row + xx * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var n = (y1 - y0) * (x1 - x0);
                var o = (y * dw + x) * 4;
                dst[o] = (byte)((r + n / 2) / n);
                dst[o + 1] = (byte)((g + n / 2) / n);
                dst[o + 2] = (byte)((b + n / 2) / n);
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        var result = new Texture2D(dw, dh) { Name = source.Name + " (scaled)" };
        result.LoadRawTextureData(dst);
        result.Apply();
        return result;
    }
}

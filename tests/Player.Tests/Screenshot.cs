using StbImageSharp;

namespace Player.Tests;

/// <summary>A PNG the Player wrote, read back for pixel checks. Coordinates count from the top-left corner, as on screen.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"the screenshot {path} was not written");
        Path = path;
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public string Path { get; }
    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Pixels in [x0, x1) × [y0, y1) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Pixels of the whole picture that match.</summary>
    public int Count(Func<(int R, int G, int B), bool> match) => Count(0, 0, Width, Height, match);

    /// <summary>Pixels in [x0, x1) × [y0, y1) that differ from <paramref name="other"/>.</summary>
    public int Differences(Screenshot other, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += At(x, y) != other.At(x, y) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Fails unless the pixel at (x, y) is within <paramref name="tolerance"/> of <paramref name="expected"/> in each channel.</summary>
    public void AssertNear(int x, int y, (int R, int G, int B) expected, string what, int tolerance = 12)
    {
        var actual = At(x, y);
        var ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what} at ({x}, {y}) of {System.IO.Path.GetFileName(Path)}: expected about {expected}, found {actual}");
    }

    public static bool White((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
    public static bool Bright((int R, int G, int B) p) => p.R > 170 && p.G > 170 && p.B > 170;
    public static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 150 && p.B < 90;
}

/*
 * Checks how textures survive a PNG round trip, how bad image data is reported, how pooled render
 * targets age out and how pixels are read back from a target. The constructor hooks the console
 * event and `Dispose` unhooks it, so `_console` holds the messages raised while one test runs.
 * Image files go to a temporary folder that is removed afterwards. The read-back test needs no
 * real graphics device: `PatternDevice` takes the place of `Graphics.device` and answers with
 * pixels computed from their own coordinates.
 */
using StbImageSharp;

namespace Engine.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly TempDir _dir = new("kel-textures-");
    private readonly List<(string Text, LogType Type)> _console = new();

    /// <summary>
    /// The event is static and outlives the test object, so this subscription has to be matched by
    /// the one removed in `Dispose`; otherwise messages from later tests would still land in this
    /// list.
    /// </summary>
    public TextureTests() => Debug.MessageReceived += OnMessage;

    public void Dispose()
    {
        Debug.MessageReceived -= OnMessage;
        _dir.Dispose();
    }

    private void OnMessage(string text, string stack, LogType type) => _console.Add((text, type));

    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var png = t.EncodeToPNG();

        // In the file the first row is the top one: the blue pixel (y = 1) comes first.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // Four bytes per pixel, top row first: pixel index 2 is x = 2 of the file's first row,
        // which is y = 1 in the texture. Index 3 starts the second row, which is texture pixel (0,
        // 0).
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, image.Data.Skip(2 * 4).Take(4).ToArray());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data.Skip(3 * 4).Take(4).ToArray());

        var path = Path.Combine(_dir.Path, "t.png");
        File.WriteAllBytes(path, png);
        var back = Texture2D.LoadFromFile(path)!;
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.Empty(_console);
    }

    [Theory]
    [InlineData("missing", "cannot read")]
    [InlineData("garbage", "not a readable")]
    [InlineData("truncated", "not a readable")]
    public void A_bad_image_file_gives_a_console_error_naming_it_and_no_texture(string kind, string message)
    {
        var path = Path.Combine(_dir.Path, kind + ".png");
        if (kind == "garbage")
        {
            File.WriteAllText(path, "this is not a picture");
        }
        else if (kind == "truncated")
        {
            // Forty bytes keep the 8-byte PNG signature and the 25-byte header chunk, then stop
            // inside the next chunk, so the file starts like a real PNG but has no complete image
            // data.
            File.WriteAllBytes(path, new Texture2D(64, 64).EncodeToPNG().Take(40).ToArray());
        }
        Assert.Null(Texture2D.LoadFromFile(path));
        var error = Assert.Single(_console);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(path, error.Text);
        Assert.Contains(message, error.Text);
    }

    [Fact]
    public void Load_image_keeps_the_old_pixels_on_bad_data_and_apply_moves_the_revision()
    {
        var t = new Texture2D(2, 2);
        var r = t.Revision;
        // A failed load must leave size and revision untouched; the successful one below changes
        // both, from 2 x 2 to 5 x 4.
        Assert.False(t.LoadImage([1, 2, 3]));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(r, t.Revision);
        Assert.True(t.LoadImage(new Texture2D(5, 4).EncodeToPNG()));
        Assert.Equal((5, 4), (t.width, t.height));
        Assert.NotEqual(r, t.Revision);
    }

    [Fact]
    public void Temporary_render_targets_are_reused_and_trimmed_when_idle()
    {
        var pool = new RenderTexturePool();
        var a = pool.Get(64, 32, 0, RenderTextureFormat.Default);
        pool.Release(a);
        Assert.Same(a, pool.Get(64, 32, 0, RenderTextureFormat.Default));
        var b = pool.Get(64, 32, 0, RenderTextureFormat.Default);
        Assert.NotSame(a, b);
        // Differs from the earlier requests in the third argument alone, 24 instead of 0, and that
        // is enough to rule out reuse.
        Assert.NotSame(a, pool.Get(64, 32, 24, RenderTextureFormat.Default));
        pool.Release(a);
        // The second release of the same target must not put it in the free list twice, hence a
        // free count of 1.
        pool.Release(a);
        Assert.Equal(1, pool.FreeCount);
        for (var i = 0; i < RenderTexturePool.MaxIdleFrames; i++)
        {
            pool.EndFrame();
        }
        // The target survives exactly `MaxIdleFrames` frame ends and is destroyed by the next one;
        // a destroyed object converts to false. The two targets still lent out, `b` and the one
        // asked for with 24, are not trimmed.
        Assert.True(a);
        pool.EndFrame();
        Assert.False(a);
        Assert.Equal(0, pool.FreeCount);
        Assert.Equal(2, pool.LentCount);
    }

    [Fact]
    public void Read_pixels_copies_from_the_active_target_through_the_device()
    {
        using var device = new PatternDevice();
        var t = new Texture2D(4, 4);
        var source = new RenderTexture(8, 8, 0);
        RenderTexture.active = source;
        try
        {
            // Copies the 2 x 2 source block at (2, 3) to (1, 1), so source pixel (3, 4) arrives at
            // (2, 2) and (0, 0) stays unwritten.
            t.ReadPixels(new Rect(2, 3, 2, 2), 1, 1);
        }
        finally
        {
            RenderTexture.active = null;
        }
        // The device paints each pixel with its source coordinates.
        Assert.Equal(new Color32(2, 3, 0, 255), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(3, 4, 0, 255), t.GetPixel32(2, 2));
        Assert.Equal(default, t.GetPixel32(0, 0));
        Assert.Same(source, device.LastTarget);
        // A destination partly outside the texture is clipped, keeping source and destination aligned.
        var clipped = new Texture2D(2, 2);
        RenderTexture.active = source;
        try
        {
            // Source columns 4, 5, 6 map to destination columns -1, 0, 1, so column 4 is dropped
            // and column 5 lands at x = 0. Rows 4, 5, 6 map to 1, 2, 3, of which only row 4 fits
            // in a texture two pixels high.
            clipped.ReadPixels(new Rect(4, 4, 3, 3), -1, 1);
        }
        finally
        {
            RenderTexture.active = null;
        }
        Assert.Equal(new Color32(5, 4, 0, 255), clipped.GetPixel32(0, 1));
        Assert.Equal(new Color32(6, 4, 0, 255), clipped.GetPixel32(1, 1));
        Assert.Equal(default, clipped.GetPixel32(0, 0));
    }

    private sealed class PatternDevice : IGraphicsDevice, IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the old device
        /// before `this` replaces it, and `Dispose` can put it back.
        /// </summary>
        private readonly IGraphicsDevice _previous = Graphics.device;

        public PatternDevice() => Graphics.device = this;

        public RenderTexture? LastTarget { get; private set; }

        public bool DrawsPixels => true;

        public void Execute(DrawList list) { }

        public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height)
        {
            LastTarget = target;
            var data = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
            {
                for (var col = 0; col < width; col++)
                {
                    var i = (row * width + col) * 4;
                    data[i] = (byte)(x + col);
                    data[i + 1] = (byte)(y + row);
                    data[i + 3] = 255;
                }
            }
            return data;
        }

        public void Dispose() => Graphics.device = _previous;
    }
}

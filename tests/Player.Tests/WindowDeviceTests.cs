using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace Player.Tests;

/// <summary>
/// The window device in this process, on a small window: a frame's passes and commands share one batch,
/// so each clip, viewport and clear must still apply to exactly the geometry recorded under it.
/// </summary>
[Collection(QuietWindowCollection.Name)]
public sealed class WindowDeviceTests
{
    private const int Size = 64;

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255),
        White = new(255, 255, 255, 255), Yellow = new(255, 255, 0, 255), Magenta = new(255, 0, 255, 255), Black = new(0, 0, 0, 255);

    // Pixels are (x, y) from the lower-left corner, as the draw list and the read-back count them.
    [Fact]
    public void Clips_viewports_and_clears_hold_for_the_commands_and_passes_they_belong_to()
    {
        var list = new DrawList();
        var screen = new RectInt(0, 0, Size, Size);
        list.BeginPass(null, screen, ClearMode.Color, EngineColor.black);
        Quad(list, 0, 0, Size, Size, Red, clip: new RectInt(0, 0, Size / 2, Size));   // left half only
        Quad(list, 0, 48, Size, Size, Green, clip: null);                             // the clip above ends with its command
        // A pass clearing its viewport: what the first pass queued is drawn before the clear, not over it.
        list.BeginPass(null, new RectInt(0, 0, 16, 16), ClearMode.Color, new EngineColor(0, 0, 1, 1));
        Quad(list, 0, 0, 8, 8, White, clip: null);
        Quad(list, 8, 8, Size, Size, White, clip: null);                              // cut to the pass's viewport
        list.BeginPass(null, screen, ClearMode.None, EngineColor.black);
        Quad(list, 40, 0, 48, 8, Yellow, clip: screen);                               // a whole-screen clip cuts nothing
        Quad(list, 48, 0, Size, 8, Magenta, clip: new RectInt(56, 0, 8, 8));

        var pixels = Draw(list);

        (int X, int Y, Color32 Colour, string What)[] expected =
        [
            (8, 32, Red, "the clipped quad inside its clip"),
            (48, 32, Black, "the clipped quad outside its clip"),
            (48, 56, Green, "the quad after the clipped one, right of that clip"),
            (4, 4, White, "the second pass's quad"),
            (12, 4, Blue, "the second pass's clear, over the first pass's red"),
            (12, 12, White, "the second pass's quad within its viewport"),
            (24, 12, Red, "the first pass outside the second pass's viewport"),
            (44, 4, Yellow, "the quad under a whole-screen clip"),
            (52, 4, Black, "the last quad outside its clip"),
            (60, 4, Magenta, "the last quad inside its clip"),
        ];
        Assert.All(expected, e => Assert.True(At(pixels, e.X, e.Y) == e.Colour, $"{e.What} at ({e.X}, {e.Y}) is {At(pixels, e.X, e.Y)}, not {e.Colour}"));
    }

    [Fact]
    public void A_later_pass_that_clears_the_screen_covers_what_earlier_passes_drew()
    {
        var list = new DrawList();
        var screen = new RectInt(0, 0, Size, Size);
        list.BeginPass(null, screen, ClearMode.Color, EngineColor.black);
        Quad(list, 0, 0, Size, Size, Red, clip: null);
        list.BeginPass(null, screen, ClearMode.Color, new EngineColor(0, 0, 1, 1));
        Quad(list, 0, 0, 8, 8, White, clip: null);

        var pixels = Draw(list);

        Assert.Equal(White, At(pixels, 4, 4));
        Assert.Equal(Blue, At(pixels, 32, 32));
    }

    private static void Quad(DrawList list, float x0, float y0, float x1, float y1, Color32 colour, RectInt? clip)
    {
        var v = list.AddTriangles(null, null, 0, null, 0, clip, 4, DrawList.QuadIndices, out _);
        v[0] = new DrawVertex(new Vector2(x0, y0), new Vector2(0, 0), colour);
        v[1] = new DrawVertex(new Vector2(x0, y1), new Vector2(0, 1), colour);
        v[2] = new DrawVertex(new Vector2(x1, y1), new Vector2(1, 1), colour);
        v[3] = new DrawVertex(new Vector2(x1, y0), new Vector2(1, 0), colour);
    }

    private static Color32 At(byte[] rgba, int x, int y)
    {
        var i = (y * Size + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static byte[] Draw(DrawList list)
    {
        var problem = DisplayProbe.Problem();
        Assert.True(problem == null, $"{problem} (./test.sh runs the tests under xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Size, Size, "WindowDeviceTests");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            using var device = new RaylibGraphicsDevice();
            Raylib.BeginDrawing();
            device.Execute(list);
            var pixels = device.ReadPixels(null, 0, 0, Size, Size);
            Raylib.EndDrawing();
            return pixels;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

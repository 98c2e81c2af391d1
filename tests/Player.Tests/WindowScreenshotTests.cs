namespace Player.Tests;

/// <summary>
/// The sample's "drawing-check" screen in a real window (under a virtual display): its screenshot must
/// show the scene's sprites, labels and UI where the scene puts them, drawn with the right textures and glyphs.
/// </summary>
public sealed class WindowScreenshotTests
{
    private static void AssertNear((int R, int G, int B) actual, (int R, int G, int B) expected, string what, int tolerance = 12)
    {
        var ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, found {actual}");
    }

    [Fact]
    public void Drawing_check_shows_sprites_labels_and_UI()
    {
        using var run = new WindowRun("drawing-check").ShotAt(WindowRun.Settled, "early").ShotAt(WindowRun.Settled + 2, "last").Run();
        Assert.DoesNotContain("no font that can show Chinese", run.Stdout);
        // A camera drawn on demand outside the frame's drawing, then read back from its render target.
        int[] Logged(string prefix)
        {
            var line = run.Stdout.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal));
            return line[(line.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        }
        var rgba = Logged("[DrawingCheck] read back");
        AssertNear((rgba[0], rgba[1], rgba[2]), (255, 140, 0), "pixel read back from the minimap target");
        Assert.Equal(255, rgba[3]);
        // The same target blitted through the swap shader into a temporary target: upright, colours swapped.
        var blit = Logged("[DrawingCheck] blit");
        AssertNear((blit[0], blit[1], blit[2]), (0, 140, 255), "pixel read back after the shader blit");

        var shot = run.Shot("last");

        // Camera background (0.12, 0.14, 0.18) away from everything.
        shot.AssertNear(1200, 450, (31, 36, 46), "background");
        // The back sprite (orange tint over a white texel) where the front one does not cover it.
        shot.AssertNear(300, 200, (255, 140, 0), "back sprite");
        // The overlap shows the front sprite (higher order in layer).
        shot.AssertNear(400, 300, (51, 153, 255), "front sprite over the back one");
        // The texture's dark border is sampled, not just a tinted quad: 2 px inside the sprite's edge.
        Assert.True(shot.At(282, 250).R < 80, $"back sprite border should be dark, found {shot.At(282, 250)}");
        // UI image, bottom-left, tinted green, with its border.
        shot.AssertNear(104, 616, (76, 217, 102), "UI image");
        Assert.True(shot.At(26, 616).G < 80, $"UI image border should be dark, found {shot.At(26, 616)}");

        static bool White((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        static bool Yellow((int R, int G, int B) p) => p.R > 200 && p.G > 170 && p.B < 120;
        // The Chinese world label around (856, 216): five wide glyphs with many strokes.
        var chinese = shot.Count(730, 185, 985, 245, White);
        Assert.True(chinese > 900, $"the Chinese label shows {chinese} white pixels");
        // Its strokes are thin lines, not filled boxes: most of its area stays background.
        Assert.True(chinese < 255 * 60 / 2, $"the Chinese label is mostly filled ({chinese} white pixels): glyphs drawn as boxes?");
        // The Latin label around (856, 323).
        var latin = shot.Count(750, 300, 960, 345, White);
        Assert.True(latin > 400, $"the Latin label shows {latin} white pixels");
        // The UI title (yellow) at the top centre, Chinese and Latin.
        var title = shot.Count(440, 20, 840, 75, Yellow);
        Assert.True(title > 800, $"the UI title shows {title} yellow pixels");
        // The image drawn through the GLSL swap shader, its "_Swap" uniform set by the material: orange shows reversed.
        shot.AssertNear(640, 636, (0, 140, 255), "shader-drawn UI image");
        // The frame counter, whose digits were rasterised as they first appeared, changes as frames pass.
        var counterInk = shot.Count(24, 100, 324, 140, White);
        Assert.True(counterInk > 100, $"the frame counter shows {counterInk} white pixels");
        var changed = shot.Differences(run.Shot("early"), 24, 100, 324, 140);
        Assert.True(changed > 20, $"the frame counter did not change in two frames ({changed} pixels)");
        // The minimap: a second camera drew into a render target shown by a raw image at the lower right,
        // upright, with both sprites but not the labels, whose layer its culling mask leaves out.
        shot.AssertNear(1230, 570, (13, 13, 20), "minimap background");
        shot.AssertNear(1062, 594, (255, 140, 0), "back sprite in the minimap");
        shot.AssertNear(1090, 612, (51, 153, 255), "front sprite in the minimap");
        Assert.Equal(0, shot.Count(900, 450, 1270, 710, p => White(p) || Yellow(p)));
    }

    [Fact]
    public void Without_a_Chinese_font_labels_fall_back_visibly_with_one_warning()
    {
        using var run = new WindowRun("drawing-check");
        // A fontconfig configuration that knows no fonts at all.
        var config = run.File("fonts.conf");
        File.WriteAllText(config, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");
        run.Environment("FONTCONFIG_FILE", config).ShotAt(WindowRun.Settled, "fallback").Run();
        var warnings = run.Stdout.Split('\n').Count(l => l.Contains("no font that can show Chinese"));
        Assert.Equal(1, warnings);
        // The labels are still drawn (the Chinese one as stand-in marks), not left blank.
        var shot = run.Shot("fallback");
        Assert.True(shot.Count(730, 185, 985, 245, p => p.R > 200 && p.G > 200 && p.B > 200) > 150, "the Chinese label vanished");
        Assert.True(shot.Count(750, 300, 960, 345, p => p.R > 200 && p.G > 200 && p.B > 200) > 150, "the Latin label vanished");
    }

    [Fact]
    public void Smaller_window_scales_the_canvas()
    {
        using var run = new WindowRun("drawing-check", 960, 540).ShotAt(WindowRun.Settled, "small").Run();
        var shot = run.Shot("small");
        // The scaler matches a 1280x720 design: at 960x540 one UI unit is 0.75 pixels, so the 160-unit image
        // 24 units from the corner covers pixels 18 to 138.
        shot.AssertNear(78, 540 - 78, (76, 217, 102), "scaled UI image");
        shot.AssertNear(150, 540 - 78, (31, 36, 46), "beside the scaled UI image");
        // The minimap (256x144 units) ends 18 pixels from the right edge.
        shot.AssertNear(960 - 22, 540 - 60, (13, 13, 20), "scaled minimap");
        shot.AssertNear(960 - 14, 540 - 60, (31, 36, 46), "right of the scaled minimap");
    }
}

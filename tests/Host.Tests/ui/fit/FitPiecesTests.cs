/*
 * Checks small fitting components, each on its own scene objects in a headless loop of a chosen
 * size. The canvas, background and world-space fits are asserted without stepping a frame, so they
 * must take effect while the component is added. The scene scaler, the flips and the scene change
 * are asserted after one or more steps. Each test builds its own fixture, whose dispose resets the
 * host state.
 */
using Engine.UI;

namespace Host.Tests.Ui.Fit;

/// <summary>The small fitting pieces: canvas and background fits, world-space scale, scene scaler, flips, kept objects.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class FitPiecesTests
{
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]     // r = 56: the background goes back to 1; 0.5625 is just wider than 750 / 1334
    [InlineData(1080, 2340, 0f, 1f)]     // a long phone matches width
    [InlineData(1536, 2048, 1f, 7f)]     // r = 75: the tablet keeps the authored scale
    [InlineData(1920, 1080, 1f, 3.5605f)] // 1920 / 750 + (1334 / 750) / (1920 / 1080)
    public void Canvas_and_background_fit_the_screen(int width, int height, float match, float bgScale)
    {
        using var f = new FitFixture(width, height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Starts between the two expected results, so a fit that did nothing fails for 0 as well
        // as for 1.
        scaler.matchWidthOrHeight = 0.5f;
        var setting = canvas.AddComponent<ScreenSetting>();
        var bg = new SceneObject("Bg", typeof(RectTransform));
        // An authored scale of 7 tells a kept scale (7) from a reset one (1) and a computed one
        // (3.5605).
        bg.Transform.localScale = new Vector3(7, 7, 7);
        var bgSetting = bg.AddComponent<BgSetting>();

        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(750f / 1334f, setting.defaultAspectRatio, 5);
        Assert.Equal(bgScale, bg.Transform.localScale.x, 3);
        Assert.Equal(bg.Transform.localScale.x, bg.Transform.localScale.z);
        Assert.Same(bg.Transform, bgSetting.rect);

        // A square design: every screen above is at least as wide, so height is matched.
        setting.UpdateSize(1000, 1000);
        // The design aspect is now 1: 1080 / 1920 = 0.5625 falls below it and gives 0, while 1920
        // / 1080 = 1.78 gives 1. The two portrait rows that began at 1 therefore have to change.
        Assert.Equal(width >= height ? 1f : 0f, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void A_world_space_canvas_gets_its_standard_scale()
    {
        using var f = new FitFixture(800, 600);
        var o = new SceneObject("World", typeof(RectTransform));
        o.AddComponent<WorldSpaceCanvasScaler>();
        Assert.Equal(new Vector3(0.01f, 0.01f, 0.01f), o.Transform.localScale);
    }

    [Fact]
    public void SceneScaler_cancels_the_root_canvas_scale_or_says_there_is_none()
    {
        using var f = new FitFixture(800, 600);
        using var console = new ConsoleCapture();
        var root = new SceneObject("Root", typeof(RectTransform));
        root.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        root.Transform.localScale = new Vector3(0.5f, 0.25f, 2f);
        var inner = new SceneObject("Inner", typeof(RectTransform));
        inner.Transform.SetParent(root.Transform, false);
        // This nested canvas is nearer to the content than the root and has a scale of 1. Stopping
        // here would leave the content at 1 instead of 1 / 0.5 = 2, 1 / 0.25 = 4 and 1 / 2 = 0.5.
        inner.AddComponent<Canvas>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(inner.Transform, false);
        content.AddComponent<SceneScaler>();
        var loose = new SceneObject("Loose");
        loose.AddComponent<SceneScaler>();
        f.Loop.Step();

        Assert.Equal(new Vector3(2f, 4f, 0.5f), content.Transform.localScale);
        Assert.Equal(Vector3.one, loose.Transform.localScale);
        Assert.Single(console.Entries, e => e.Type == LogType.Error && e.Text == "Cannot find root canvas.");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void UIFlippable_mirrors_positions_about_the_rectangle_centre_and_keeps_the_rest(bool horizontal, bool vertical)
    {
        using var f = new FitFixture(800, 600);
        var o = new SceneObject("Arrow", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.sizeDelta = new Vector2(100, 50);
        rt.pivot = new Vector2(0, 0);
        var image = o.AddComponent<Image>();
        image.color = new Color(1, 0, 0, 1);
        f.Loop.Step();
        // Copied, because the mesh is read again after the flip and the old positions must still
        // be there to compare.
        var before = image.mesh.Vertices.ToArray();

        var flip = o.AddComponent<UIFlippable>();
        flip.horizontal = horizontal;
        flip.vertical = vertical;
        f.Loop.Step();

        var after = image.mesh.Vertices;
        Assert.Equal(before.Length, after.Count);
        for (var i = 0; i < before.Length; i++)
        {
            // The rectangle spans (0, 0)-(100, 50): its centre is (50, 25).
            var p = before[i].position;
            // A corner at x = 0 goes to 100 and one at 100 goes to 0; mirroring about the pivot at
            // (0, 0) would give -100 instead.
            Assert.Equal(new Vector3(horizontal ? 100 - p.x : p.x, vertical ? 50 - p.y : p.y, p.z), after[i].position);
            Assert.Equal((before[i].color, before[i].uv0), (after[i].color, after[i].uv0));
        }
        Assert.Same(image, flip.graphic);
    }

    [Fact]
    public void KeepAcrossScenes_survives_a_scene_load()
    {
        using var f = new FitFixture(800, 600);
        SceneManager.RegisterScene("Next", _ => { });
        var kept = new SceneObject("Kept");
        kept.AddComponent<KeepAcrossScenes>();
        var gone = new SceneObject("Gone");
        SceneManager.LoadScene("Next");
        f.Loop.Step(2);

        // An engine object converts to false once destroyed, so these two lines read which object
        // outlived the load.
        Assert.True(kept);
        Assert.False(gone);
    }
}

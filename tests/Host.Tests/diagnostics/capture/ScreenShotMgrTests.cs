/*
 * Checks the camera shots of ScreenShotMgr without a real GPU. The constructor swaps the global
 * graphics device for a recording one, tests build cameras and sprites, take a shot, and then look
 * at which passes went into the shot's target and which textures they drew. A shot is a target
 * lent from the engine's pool, so a test that gets one hands it back with ReleaseShot. Dispose
 * puts the previous device back before the rest of the host is reset.
 */
using Engine.Headless;

namespace Host.Tests.Diagnostics.Capture;

/// <summary>What a shot draws, checked on the recorded passes of the headless device.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ScreenShotMgrTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running(1080, 1920);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device that was there
    /// before the recording one is installed.
    /// </summary>
    private readonly IGraphicsDevice _previous = Graphics.device;
    private readonly RecordingGraphicsDevice _device = new();
    private readonly ConsoleCapture _console = new();

    public ScreenShotMgrTests()
    {
        Graphics.device = _device;
        _loop.Step();
    }

    public void Dispose()
    {
        Graphics.device = _previous;
        HostState.Reset();
        _console.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// The camera sits at z -10 so that the sprites left at the origin lie in front of it. The
    /// default mask of -1 has all bits set and therefore draws all layers.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    /// <summary>
    /// Returns the texture rather than the object, because the recorded commands name textures;
    /// each sprite gets its own texture, so finding it in a pass proves that this sprite was drawn.
    /// </summary>
    private static Texture2D MakeSprite(string name, int layer = 0, string? tag = null)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        var o = new SceneObject(name) { Layer = layer };
        if (tag != null)
        {
            o.Tag = tag;
        }
        o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, 4f);
        return texture;
    }

    // The camera passes of the shot: into its target, after the pool's clear.
    private List<RecordedPass> ShotPasses(RenderTexture shot) => _device.Passes.Where(p => p.Target == shot && !p.IsClearOnly).ToList();

    [Fact]
    public void An_empty_tag_and_mask_render_every_camera_once_in_depth_order_into_a_screen_sized_target()
    {
        var back = MakeCamera("back", -1);
        var front = MakeCamera("front", 5);
        var middle = MakeCamera("middle", 0.5f);
        var tiles = MakeSprite("tiles");
        // Drops the passes recorded up to here, so that only those of the shot are examined.
        _device.Clear();
        var shot = ScreenShotMgr.Instance.CameraShot(null, 0)!;
        Assert.Equal((1080, 1920, 24), (shot.width, shot.height, shot.depth));
        // Created as back, front, middle with depths -1, 5 and 0.5, so ascending depth must move
        // middle before front.
        Assert.Equal([back, middle, front], ScreenShotMgr.Instance.cameras);
        var passes = ShotPasses(shot);
        Assert.Equal(3, passes.Count);
        Assert.All(passes, p => Assert.Contains(p.Commands, c => c.Texture == tiles));
        // Every camera draws where it drew before.
        Assert.All([back, middle, front], c => Assert.Null(c.targetTexture));
        // A shot that left its target active would send later drawing into it.
        Assert.Null(RenderTexture.active);
        ScreenShotMgr.Instance.ReleaseShot(shot);
    }

    [Fact]
    public void Equal_depths_keep_scene_order_every_time()
    {
        // Even indexes get depth 1 and odd ones 1.5, which gives two groups of three ties. The
        // expected order is c0, c2, c4, c1, c3, c5, and repeating the sort shows that ties don't
        // swap places from one shot to the next.
        var cams = Enumerable.Range(0, 6).Select(i => MakeCamera("c" + i, i % 2 == 0 ? 1f : 1.5f)).ToList();
        var expected = cams.Where((_, i) => i % 2 == 0).Concat(cams.Where((_, i) => i % 2 == 1)).ToList();
        for (var round = 0; round < 3; round++)
        {
            ScreenShotMgr.Instance.InitCams();
            Assert.Equal(expected, ScreenShotMgr.Instance.cameras);
        }
    }

    [Fact]
    public void Tagged_objects_and_culled_layers_stay_out_and_every_layer_and_mask_is_put_back()
    {
        var a = MakeCamera("a", 0, -1);
        // All layers except 3, a mask that differs from the default, so restoring a fixed value
        // instead of the camera's own would be noticed.
        var b = MakeCamera("b", 1, ~(1 << 3));
        var kept = MakeSprite("kept");
        var hiddenByTag = MakeSprite("tagged", 2, "NoShot");
        var hiddenByLayer = MakeSprite("layer4", 4);
        var tagged = SceneObject.FindWithTag("NoShot")!;
        _device.Clear();
        // The second argument lists layers to leave out: 1 << 4 is the bit of layer 4, where one
        // sprite sits. The tagged sprite is on layer 2, so only its tag can keep it out.
        var shot = ScreenShotMgr.Instance.CameraShot("NoShot", 1 << 4)!;
        foreach (var pass in ShotPasses(shot))
        {
            var textures = pass.Commands.Select(c => c.Texture).ToList();
            Assert.Contains(kept, textures);
            Assert.DoesNotContain(hiddenByTag, textures);
            Assert.DoesNotContain(hiddenByLayer, textures);
        }
        Assert.Equal((-1, ~(1 << 3)), (a.cullingMask, b.cullingMask));
        // Moved back: leaving it on the shot's layer would hide it from the next frames.
        Assert.Equal(2, tagged.Layer);
        ScreenShotMgr.Instance.ReleaseShot(shot);
        _device.Clear();
        // An ordinary frame after the shot must draw the tagged sprite again, which checks the
        // effect of the restored layer and not just its number.
        _loop.Step();
        Assert.Contains(_device.Passes.SelectMany(p => p.Commands), c => c.Texture == hiddenByTag);
    }

    [Fact]
    public void Shots_taken_and_given_back_leave_nothing_lent()
    {
        MakeCamera("cam", 0);
        // Compared as a difference, because other code may already hold targets when the test
        // begins.
        var before = RenderTextureLent();
        for (var i = 0; i < 5; i++)
        {
            ScreenShotMgr.Instance.ReleaseShot(ScreenShotMgr.Instance.CameraShot(null, 0));
        }
        Assert.Equal(before, RenderTextureLent());
    }

    [Fact]
    public void A_screen_without_area_gives_a_warning_and_no_shot()
    {
        MakeCamera("cam", 0);
        ScreenShotMgr.Instance.ScreenSize = () => (0, 0);
        Assert.Null(ScreenShotMgr.Instance.CameraShot(null, 0));
        Assert.Single(_console.With("[ScreenShotMgr] The screen is 0x0"));
        // The error report and the user report go on without a picture.
        Assert.Null(SentryMgr.TakeShotJpg());
        // There is no result to assert; the test fails here only if the call throws.
        UserReportClient.TakeScreenshot(256, 256);
    }

    [Fact]
    public void A_shot_reads_back_as_a_blank_image_of_its_size_headless()
    {
        MakeCamera("cam", 0);
        var shot = ScreenShotMgr.Instance.CameraShot(null, 0)!;
        var image = ScreenShotMgr.ReadShot(shot);
        Assert.Equal((1080, 1920), (image.width, image.height));
        // The last read-back must cover the whole shot, which shows that the pixels were requested
        // from this target and not from the screen.
        Assert.Equal((shot, 1080, 1920), _device.ReadBacks[^1]);
        ScreenShotMgr.Instance.ReleaseShot(shot);
    }

    // The pool is the engine's own; its count of lent targets is what "given back" means.
    private static int RenderTextureLent()
    {
        // The pool is reached by reflection through its name, so renaming the type or either
        // property breaks this helper at run time and not at compile time.
        var pool = typeof(RenderTexture).Assembly.GetType("Engine.RenderTexturePool")!;
        var shared = pool.GetProperty("Shared")!.GetValue(null)!;
        return (int)pool.GetProperty("LentCount")!.GetValue(shared)!;
    }
}

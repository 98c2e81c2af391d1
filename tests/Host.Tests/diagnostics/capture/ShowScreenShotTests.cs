/*
 * Checks ShowScreenShot, the component that takes a shot as a popup's background, optionally blurs
 * it and shows it in a RawImage. MakeShow builds the component under a parent, the shot is present
 * once the object is active, and the next frame runs the blur. The tests then follow sourceRt, the
 * sharp shot, and renderBuffer, the blurred result, through the recorded passes and back into the
 * pool. The recording device and the camera are in place before any component is made, since
 * activation already draws.
 */
using Engine.Headless;
using Engine.UI;

namespace Host.Tests.Diagnostics.Capture;

/// <summary>The blurred background: which targets it takes, which passes it draws, what it gives back.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ShowScreenShotTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running(1080, 1920);
    private readonly IGraphicsDevice _previous = Graphics.device;
    private readonly RecordingGraphicsDevice _device = new();
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// The blur needs three passes, addressed by index: 0 scales down, 1 and 2 blur along one axis
    /// each. The sources are mere comments because the passes are recorded, not rendered.
    /// </summary>
    private readonly Shader _blur = Shader.Create("test/blur", new ShaderPass("down", null, "// 0"), new ShaderPass("x", null, "// 1"), new ShaderPass("y", null, "// 2"));

    public ShowScreenShotTests()
    {
        Graphics.device = _device;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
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
    /// The object is inactive while the component is added and set up, so that its start-up code
    /// runs only at the final SetActive and sees the chosen fields. Setting them after activation
    /// would be too late for the first shot.
    /// </summary>
    private static ShowScreenShot MakeShow(Action<ShowScreenShot> setup)
    {
        var parent = new SceneObject("popup", typeof(RectTransform));
        var o = new SceneObject("shot", typeof(RectTransform));
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(false);
        o.AddComponent<RawImage>();
        var show = o.AddComponent<ShowScreenShot>();
        setup(show);
        o.SetActive(true);
        return show;
    }

    [Fact]
    public void With_the_defaults_a_1080x1920_shot_is_blurred_at_540x960_in_two_rounds()
    {
        var show = MakeShow(s =>
        {
            s.isBlur = true;
            s.shader = _blur;
        });
        // Kept before the frame runs, because the first blit must be shown to read exactly this
        // target.
        var shot = show.sourceRt!;
        _device.Clear();
        _loop.Step();
        var blits = _device.Passes.Where(p => !p.IsClearOnly && p.Commands.Any(c => c.Material?.shader == _blur)).ToList();
        // One pass scales down, then two rounds of pass 1 and pass 2 follow, which makes five
        // blits.
        Assert.Equal([0, 1, 2, 1, 2], blits.Select(p => p.Commands[0].Pass));
        // Half of 1080x1920 in each direction; the later rounds stay at this size.
        Assert.All(blits, p => Assert.Equal((540, 960), (p.Width, p.Height)));
        Assert.Same(shot, blits[0].Commands[0].Texture);
        // Each pass reads what the one before drew.
        for (var i = 1; i < blits.Count; i++)
        {
            Assert.Same(blits[i - 1].Target, blits[i].Commands[0].Texture);
        }
        Assert.Same(blits[^1].Target, show.renderBuffer);
        // The image must show the end of the chain, or the blur would be drawn without being seen.
        Assert.Same(show.renderBuffer, show.rawImg!.texture);
        // The spread grows by one each round.
        Assert.Equal(2f, show.material!.GetFloat(ShowScreenShot.DownSampleValue));
    }

    [Fact]
    public void Shot_and_blur_are_given_back_when_a_new_shot_is_taken_and_when_destroyed()
    {
        var show = MakeShow(s =>
        {
            s.isBlur = true;
            s.shader = _blur;
        });
        _loop.Step();
        var firstShot = show.sourceRt!;
        var firstBlur = show.renderBuffer!;
        show.Shot();
        // The old shot went back to the pool first, so the new one is the same target lent again.
        Assert.Same(firstShot, show.sourceRt);
        // Taking a new shot drops the blur and hides the image until the next frame has blurred
        // again.
        Assert.Null(show.renderBuffer);
        Assert.False(show.rawImg!.Enabled);
        // Asking the pool for the same size and depth returns the target given back before, so
        // identity proves the release. The blur target has depth 0 and the shot has 24, so the two
        // can't be mistaken for each other.
        Assert.Same(firstBlur, RenderTexture.GetTemporary(540, 960, 0));
        EngineObject.DestroyImmediate(show.SceneObject);
        Assert.Same(firstShot, RenderTexture.GetTemporary(1080, 1920, 24));
    }

    [Fact]
    public void Without_a_blur_shader_the_sharp_shot_stays_with_one_warning_and_frames_go_on()
    {
        // The component has no shader of its own here, so it turns to the configured path, which
        // leads to none.
        ZutConfig.Instance.Config[ShowScreenShot.BlurShaderKey] = ConfigValue.From("Assets/Nothing/Here.shader");
        var show = MakeShow(s => s.isBlur = true);
        // Five frames must still give a single warning, so the failed lookup isn't reported frame
        // after frame.
        _loop.Step(5);
        Assert.Same(show.sourceRt, show.rawImg!.texture);
        Assert.True(show.rawImg.Enabled);
        Assert.Null(show.renderBuffer);
        Assert.Single(_console.With("[ShowScreenShot] The background stays sharp"));
    }

    [Fact]
    public void A_shader_with_too_few_passes_is_refused_with_a_warning()
    {
        var show = MakeShow(s =>
        {
            s.isBlur = true;
            // A shader made from one fragment has a single pass, so the passes at index 1 and 2
            // would be missing.
            s.shader = Shader.CreateFromFragment("test/one", "// only");
        });
        _loop.Step();
        Assert.Null(show.renderBuffer);
        Assert.Single(_console.With("has 1 passes, and the blur needs 3"));
    }

    [Fact]
    public void Fitting_sizes_the_image_and_its_background_to_the_canvas_and_centres_them()
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750, 1334);
        // The scaler needs a frame to work out the canvas size before the component reads it.
        _loop.Step();
        var o = new SceneObject("shot", typeof(RectTransform));
        // The object is placed off centre at (40, -30) on the next line, so that the centring has
        // something to correct.
        o.Transform.SetParent(canvasObject.Transform, false);
        ((RectTransform)o.Transform).anchoredPosition = new Vector2(40, -30);
        o.SetActive(false);
        o.AddComponent<RawImage>();
        var show = o.AddComponent<ShowScreenShot>();
        show.fitSafeArea = true;
        show.isAutoBg = true;
        o.SetActive(true);
        var area = ((RectTransform)canvasObject.Transform).rect;
        foreach (var rt in new[] { (RectTransform)show.Transform, (RectTransform)show.bgImg!.Transform })
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), rt.anchorMin);
            Assert.Equal(new Vector2(area.width, area.height), rt.sizeDelta);
            // World positions are compared with a small tolerance, since the scaled canvas gives
            // rounded floats.
            Assert.True(Vector3.Distance(canvasObject.Transform.position, rt.position) < 0.01f, $"{rt.position} is not the canvas centre {canvasObject.Transform.position}");
        }
    }

    [Fact]
    public void The_auto_background_is_black_behind_the_image_and_covers_what_it_covers()
    {
        var show = MakeShow(s => s.isAutoBg = true);
        var bg = show.bgImg!;
        Assert.Equal(ShowScreenShot.AutoBgName, bg.SceneObject.Name);
        // Siblings are drawn in order, so index 0 puts the black image behind the shot.
        Assert.Equal(0, bg.Transform.GetSiblingIndex());
        Assert.Equal(Color.black, bg.color);
        Assert.True(bg.Enabled);
        var own = (RectTransform)show.Transform;
        var back = (RectTransform)bg.Transform;
        // Without fitting, the background copies anchors and size from the image, so both cover
        // the same area.
        Assert.Equal((own.anchorMin, own.anchorMax, own.sizeDelta), (back.anchorMin, back.anchorMax, back.sizeDelta));
    }
}

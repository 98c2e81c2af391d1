/*
 * Drives a FogRenderer through Init, which sizes the cell grid and takes the render targets, and
 * then Blur, which reveals cells by index and redraws the cover. The tests read the outcome from
 * the cell alphas, the red channel of the cover texture, the count of lent targets or a log of
 * render passes. In all of these 255 means hidden and 0 means revealed. The graphics device and
 * the pool of temporary targets are shared by the whole process, so counts are compared with a
 * value taken beforehand and a swapped device is put back.
 */
namespace Host.Tests.MapScenes;

/// <summary>The fog's cell buffer and targets, headless (the blits draw nothing here; the buffers are what is checked).</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class FogRendererTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose() => _loop.Dispose();

    private static FogRenderer Fog() => new SceneObject("Fog").AddComponent<FogRenderer>();

    /// <summary>
    /// Needs a fog whose Init has made the texture; a fog left off has no buffer to read.
    /// </summary>
    private static byte[] Cover(FogRenderer fog) => fog.texBuffer!.GetPixels32().Select(p => p.r).ToArray();

    [Fact]
    public void All_hidden_then_a_blur_of_nothing_covers_every_cell()
    {
        var fog = Fog();
        // A cell size of 2 turns the 8 x 4 map into 4 x 2 cells, so the start data has 8 entries,
        // and false means hidden.
        fog.Init(8, 4, 2, new bool[8]);
        fog.Blur(null, true);
        Assert.Equal(4, fog.CellsX);
        Assert.Equal(2, fog.CellsY);
        Assert.All(fog.Cells.ToArray(), c => Assert.Equal(255, c.a));
        Assert.All(Cover(fog), v => Assert.Equal(255, v));
    }

    [Fact]
    public void A_reveal_clears_only_its_cell_and_a_repeat_changes_nothing()
    {
        var fog = Fog();
        fog.Init(4, 4, 1, null);
        fog.Blur([5], false);
        var once = Cover(fog);
        Assert.Equal(0, once[5]);
        Assert.Equal(15, once.Count(v => v == 255));
        // Taken between the two reveals: the pixels stay equal, yet the texture is written again,
        // so its revision must move on.
        var revision = Engine.Backend.BackendTextures.Revision(fog.texBuffer!);
        fog.Blur([5], false);
        Assert.Equal(once, Cover(fog));
        Assert.True(fog.IsHidden(4));
        Assert.False(fog.IsHidden(5));
        Assert.NotEqual(revision, Engine.Backend.BackendTextures.Revision(fog.texBuffer!));
    }

    [Fact]
    public void Start_data_too_long_is_cut_with_a_warning_and_bad_indices_are_skipped_with_one()
    {
        var fog = Fog();
        using var console = new ConsoleCapture();
        // Four cells take the first four flags and the last two are dropped; true opens a cell,
        // giving alphas 0, 255, 0, 255.
        fog.Init(2, 2, 1, [true, false, true, false, true, true]);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, fog.Cells.ToArray().Select(c => c.a).ToArray());
        // Valid indices are 0 to 3, so only 1 counts. The two bad ones share a single warning,
        // which makes two with the one from Init.
        fog.Blur([-1, 1, 4], true);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, fog.Cells.ToArray().Select(c => c.a).ToArray());
        Assert.Equal(2, console.Entries.Count(e => e.Type == LogType.Warning && e.Text.StartsWith("[FogRenderer]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_map_without_cells_warns_and_leaves_the_fog_off()
    {
        var fog = Fog();
        using var console = new ConsoleCapture();
        fog.Init(0, 10, 1, null);
        // Blur and a whole frame must both get by without any targets after the refused Init.
        fog.Blur([0], true);
        _loop.Step();
        Assert.Null(fog.curTexture);
        Assert.Single(console.With("has no cells"));
    }

    [Fact]
    public void Targets_taken_by_init_twice_are_all_given_back_on_destroy()
    {
        var before = RenderTexture.temporaryLentCount;
        var fog = Fog();
        fog.Init(16, 16, 1, null);
        Assert.Equal(before + 3, RenderTexture.temporaryLentCount);
        // A second Init must not add to the loan: the count stays at three above the start, not
        // six.
        fog.Init(16, 16, 1, null);
        Assert.Equal(before + 3, RenderTexture.temporaryLentCount);
        EngineObject.DestroyImmediate(fog.SceneObject);
        Assert.Equal(before, RenderTexture.temporaryLentCount);
    }

    [Fact]
    public void Every_frame_the_fog_material_gets_the_shown_texture_and_opacity()
    {
        var o = new SceneObject("Fog");
        var shown = new Material(Shader.CreateFromFragment("test/fog", "void main(){}"));
        o.AddComponent<MeshRenderer>().sharedMaterial = shown;
        var fog = o.AddComponent<FogRenderer>();
        fog.FogAlpha = 0.8f;
        // This frame runs before Init, so the update also has to cope with having no texture yet.
        _loop.Step();
        fog.Init(4, 4, 1, null);
        _loop.Step();
        Assert.Same(fog.curTexture, shown.GetTexture("_MainTex"));
        Assert.Equal(0.8f, shown.GetFloat("_FogAlpha"));
    }

    /// <summary>Keeps the passes it is asked to execute: target, clear and how many commands.</summary>
    private sealed class PassLog : IGraphicsDevice
    {
        public readonly List<(RenderTexture? Target, ClearMode Clear, int Commands)> Passes = new();

        public void Execute(DrawList list)
        {
            foreach (var p in list.Passes)
            {
                Passes.Add((p.target, p.clear, p.commandCount));
            }
        }

        public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => new byte[width * height * 4];

        public bool DrawsPixels => true;
    }

    [Fact]
    public void Every_target_is_cleared_when_taken_and_a_reveal_blurs_then_copies_to_the_target()
    {
        // The device is global, so the finally block restores it even when an assertion throws.
        var previous = Graphics.device;
        var log = new PassLog();
        Graphics.device = log;
        try
        {
            var fog = Fog();
            fog.Init(8, 8, 2, null);
            var taken = new[] { fog.renderBuffer, fog.nextTexture, fog.curTexture };
            // The temporary pool clears a target it lends, and the fog clears it to its own colour: each
            // target sees only clears, in the order taken.
            Assert.Equal(taken, log.Passes.Select(p => p.Target).Distinct());
            Assert.All(log.Passes, p => Assert.True(p.Clear.HasFlag(ClearMode.Color) && p.Commands == 0));
            // Drops the clears made by Init, so that what follows comes from Blur alone.
            log.Passes.Clear();
            fog.Blur([3], true);
            // The targets are read again after Blur, so the order is checked against what the
            // fields hold once it has finished.
            Assert.Equal(new[] { fog.renderBuffer, fog.nextTexture, fog.curTexture }, log.Passes.Select(p => p.Target));
        }
        finally
        {
            Graphics.device = previous;
        }
    }
}

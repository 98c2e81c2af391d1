/*
 * Runs its cases on a recording device that lists passes, commands and read-backs instead of
 * drawing. The constructor swaps it into the static Graphics.device before the first step, and
 * Dispose puts the previous one back for later tests. Tests that inspect passes call Clear after
 * their setup, so the lists hold only what the call under test added. The scaling, tag, layer and
 * device-fact cases check returned values and need no recording.
 */
using Engine.Headless;

namespace Engine.Tests.Rendering;

/// <summary>What capture code needs of the engine: cleared pool targets, the recording device, box downscaling, tags and layer names, device facts.</summary>
public sealed class CaptureSupportTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the device from before
    /// the swap.
    /// </summary>
    private readonly IGraphicsDevice _previous = Graphics.device;
    private readonly RecordingGraphicsDevice _device = new();

    public CaptureSupportTests()
    {
        Graphics.device = _device;
        _t.Step();
    }

    public void Dispose()
    {
        // Restored before the loop is disposed, so the static doesn't keep this test's device.
        Graphics.device = _previous;
        _t.Dispose();
    }

    [Fact]
    public void A_target_taken_from_the_pool_is_cleared_each_time_it_is_lent()
    {
        var rt = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(rt);
        // Drops what the first lending recorded, so the single pass below belongs to the second.
        _device.Clear();
        var again = RenderTexture.GetTemporary(64, 32);
        // The same instance shows that the target came from the pool, so its clearing isn't just
        // part of creating a new one.
        Assert.Same(rt, again);
        var pass = Assert.Single(_device.Passes);
        Assert.Same(rt, pass.Target);
        Assert.True(pass.IsClearOnly);
        Assert.Equal(ClearMode.Color | ClearMode.Depth, pass.Clear);
        // Zero alpha: the borrower gets a transparent target, not an opaque background.
        Assert.Equal(0f, pass.Background.a);
        RenderTexture.ReleaseTemporary(again);
    }

    [Fact]
    public void Headless_blits_are_recorded_with_their_target_size_and_pass_and_read_back_is_blank_of_the_asked_size()
    {
        var src = new Texture2D(8, 8);
        var dst = RenderTexture.GetTemporary(40, 20);
        // Three passes make index 2 the last valid one, and different from the default choice.
        var material = new Material(Shader.Create("test/three", new ShaderPass("a", null, null), new ShaderPass("b", null, null), new ShaderPass("c", null, null)));
        // Lending the target recorded a clearing pass of its own, which would break the Single
        // below.
        _device.Clear();
        Graphics.Blit(src, dst, material, 2);
        var pass = Assert.Single(_device.Passes);
        Assert.Equal((40, 20), (pass.Width, pass.Height));
        var cmd = Assert.Single(pass.Commands);
        Assert.Equal((src, material, 2), (cmd.Texture, cmd.Material, cmd.Pass));

        // ReadPixels reads from the active target, so it is set before the call and reset to null
        // after it.
        RenderTexture.active = dst;
        var copy = new Texture2D(40, 20);
        copy.ReadPixels(new Rect(0, 0, 40, 20), 0, 0);
        RenderTexture.active = null;
        Assert.Equal((dst, 40, 20), _device.ReadBacks[^1]);
        // Nothing is rendered here, so the read-back gives transparent black for each pixel.
        Assert.All(copy.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 0), p));
        RenderTexture.ReleaseTemporary(dst);
    }

    [Theory]
    [InlineData(1280, 720, 256, 256, 256, 144)]
    [InlineData(720, 1280, 256, 256, 144, 256)]
    [InlineData(100, 50, 256, 256, 100, 50)]
    [InlineData(3, 3, 1, 1, 1, 1)]
    public void Box_downscale_fits_the_box_and_keeps_the_aspect(int w, int h, int maxW, int maxH, int wantW, int wantH)
    {
        // One factor serves both sides, the smaller of the two ratios: 256 / 1280 = 0.2, and 720 *
        // 0.2 = 144. A picture that already fits, such as 100x50, isn't enlarged.
        var scaled = TextureScale.BoxDownscale(new Texture2D(w, h), maxW, maxH);
        Assert.Equal((wantW, wantH), (scaled.width, scaled.height));
    }

    [Fact]
    public void Box_downscale_averages_every_source_pixel_it_covers()
    {
        // A 4x2 picture of stripes one pixel wide becomes 2x1 of their averages, not of every other stripe.
        var src = new Texture2D(4, 2);
        var px = new Color32[8];
        for (var i = 0; i < 8; i++)
        {
            // Rows are 4 pixels wide, so the remainder is the column, and even columns get the red
            // stripe.
            var x = i % 4;
            px[i] = x % 2 == 0 ? new Color32(200, 0, 0, 255) : new Color32(0, 100, 40, 255);
        }
        src.SetPixels32(px);
        var scaled = TextureScale.BoxDownscale(src, 2, 1);
        // Each result pixel covers a 2x2 block with two pixels of either colour: (200 + 0) / 2 =
        // 100, (0 + 100) / 2 = 50, (0 + 40) / 2 = 20. Sampling one pixel of each block would give
        // a pure stripe colour.
        Assert.Equal(new Color32(100, 50, 20, 255), scaled.GetPixel32(0, 0));
        Assert.Equal(new Color32(100, 50, 20, 255), scaled.GetPixel32(1, 0));
    }

    [Fact]
    public void Every_active_object_with_a_tag_is_found_and_inactive_ones_are_not()
    {
        var a = new SceneObject("a") { Tag = "Hide" };
        var b = new SceneObject("b") { Tag = "Hide" };
        var child = new SceneObject("c") { Tag = "Hide" };
        // A child of an active parent has to be found as well, not just root objects.
        child.Transform.SetParent(b.Transform);
        var off = new SceneObject("off") { Tag = "Hide" };
        off.SetActive(false);
        _ = new SceneObject("other") { Tag = "Keep" };
        // Sorted by name, so the test doesn't depend on the order in which the search finds
        // objects.
        Assert.Equal(["a", "b", "c"], SceneObject.FindGameObjectsWithTag("Hide").Select(o => o.Name).Order());
        Assert.Empty(SceneObject.FindGameObjectsWithTag("None"));
    }

    [Fact]
    public void Layer_names_map_both_ways_and_a_name_moves_when_given_to_another_layer()
    {
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("ShotHidden"));
        LayerMask.SetLayerName(30, "ShotHidden");
        Assert.Equal(30, LayerMask.NameToLayer("ShotHidden"));
        // A name without a layer adds no bit and doesn't throw, so only bits 30 and 5 are set.
        Assert.Equal((1 << 30) | (1 << 5), LayerMask.GetMask("ShotHidden", "UI", "nothing"));
        // A name belongs to one layer at a time: giving it to 29 leaves layer 30 with an empty
        // name.
        LayerMask.SetLayerName(29, "ShotHidden");
        Assert.Equal("", LayerMask.LayerToName(30));
        Assert.Equal(29, LayerMask.NameToLayer("ShotHidden"));
        // Layers are bits of a 32-bit mask, so 31 is the highest index.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
    }

    [Fact]
    public void Device_facts_come_from_proc_and_the_battery_folder()
    {
        using var dir = new TempDir();
        var proc = Directory.CreateDirectory(Path.Combine(dir.Path, "proc")).FullName;
        File.WriteAllText(Path.Combine(proc, "meminfo"), "MemTotal:       16318776 kB\nMemFree:         1000 kB\n");
        // Two "processor" entries give a count of 2. The clock appears only in the first, and
        // 2394.455 is stored without its fraction as 2394.
        File.WriteAllText(Path.Combine(proc, "cpuinfo"), "processor\t: 0\nmodel name\t: Test CPU 9000\ncpu MHz\t\t: 2394.455\n\nprocessor\t: 1\nmodel name\t: Test CPU 9000\n");
        var bat = Directory.CreateDirectory(Path.Combine(dir.Path, "power", "BAT0")).FullName;
        // The type file tells what kind of supply the folder describes; charge and state come from
        // the two files after it.
        File.WriteAllText(Path.Combine(bat, "type"), "Battery\n");
        File.WriteAllText(Path.Combine(bat, "capacity"), "57\n");
        File.WriteAllText(Path.Combine(bat, "status"), "Charging\n");
        // SystemInfo is static, so its values are saved here and put back in the finally block
        // even when an assertion fails.
        var saved = (SystemInfo.systemMemorySize, SystemInfo.processorCount, SystemInfo.processorType, SystemInfo.processorFrequency, SystemInfo.batteryLevel, SystemInfo.batteryStatus);
        try
        {
            // Both folders are passed in, so the facts come from the files written above and not
            // from the machine running the test.
            DeviceFacts.Fill(proc, Path.Combine(dir.Path, "power"));
            // The file gives kilobytes and the property megabytes; whole-number division makes
            // 15936.
            Assert.Equal(16318776 / 1024, SystemInfo.systemMemorySize);
            Assert.Equal(2, SystemInfo.processorCount);
            Assert.Equal("Test CPU 9000", SystemInfo.processorType);
            Assert.Equal(2394, SystemInfo.processorFrequency);
            // The file's 57 percent becomes a fraction between 0 and 1.
            Assert.Equal(0.57f, SystemInfo.batteryLevel, 3);
            Assert.Equal(BatteryStatus.Charging, SystemInfo.batteryStatus);
        }
        finally
        {
            (SystemInfo.systemMemorySize, SystemInfo.processorCount, SystemInfo.processorType, SystemInfo.processorFrequency, SystemInfo.batteryLevel, SystemInfo.batteryStatus) = saved;
        }
    }

    [Fact]
    public void The_main_thread_id_is_the_loop_thread()
    {
        // The loop was created by this object's field initialiser, on the thread that also runs
        // the test.
        Assert.Equal(Environment.CurrentManagedThreadId, MainThread.ManagedThreadId);
        var other = 0;
        var thread = new Thread(() => other = Environment.CurrentManagedThreadId);
        thread.Start();
        // Join makes sure the other thread has stored its id before it is compared.
        thread.Join();
        Assert.NotEqual(other, MainThread.ManagedThreadId);
    }
}

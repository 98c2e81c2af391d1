/*
 * Checks name-driven flipbook playback by stepping a headless loop by hand and reading back which
 * sprite is current. Cell cuts named 16-pixel cells from one shared 64 by 16 texture, and Make
 * puts them on a fresh SkeletonAnimation. Each test then sets AnimationName and steps the loop,
 * which is what moves playback on. The last test goes one stage further and inspects the vertices
 * and commands captured by a RecordingDevice.
 */
using Engine.Tests.Rendering;

namespace Engine.Tests.Animation;

/// <summary>The flipbook stand-in for skeletal animations: frames by name, time scale, loop, and the tint it draws with.</summary>
public sealed class SkeletonAnimationTests : IDisposable
{
    // A tenth of a second per frame: at 10 frames per second each step shows the next frame.
    private readonly HeadlessLoop _t = new(frameDelta: 0.1);
    private readonly Texture2D _sheet = new(64, 16);

    public SkeletonAnimationTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private Sprite Cell(string name, int column)
    {
        var s = Sprite.Create(_sheet, new Rect(column * 16, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        s.Name = name;
        return s;
    }

    private SkeletonAnimation Make(bool loop, float timeScale = 1f)
    {
        var o = new SceneObject("npc");
        var a = o.AddComponent<SkeletonAnimation>();
        a.framesPerSecond = 10f;
        a.loop = loop;
        a.timeScale = timeScale;
        // Out of order and with a stray name: the sheet sorts by the number and skips the rest.
        var found = a.SetSpriteSheet([Cell("walk_2", 2), Cell("walk_0", 0), Cell("idle_0", 3), Cell("walk_1", 1), Cell("shadow", 3), Cell("walk_x", 3)]);
        // Two counts the animations, walk and idle, and not the four numbered cells that feed
        // them.
        Assert.Equal(2, found);
        return a;
    }

    [Theory]
    // Frames shown after each of six steps.
    [InlineData(true, 1f, "walk_1 walk_2 walk_0 walk_1 walk_2 walk_0")]
    [InlineData(false, 1f, "walk_1 walk_2 walk_2 walk_2 walk_2 walk_2")]
    [InlineData(true, 0.5f, "walk_0 walk_1 walk_1 walk_2 walk_2 walk_0")]
    [InlineData(true, 0f, "walk_0 walk_0 walk_0 walk_0 walk_0 walk_0")]
    [InlineData(true, 2f, "walk_2 walk_1 walk_0 walk_2 walk_1 walk_0")]
    public void Frames_advance_with_the_clock_scaled_and_looped(bool loop, float timeScale, string expected)
    {
        // At half speed a step is worth half a frame, so the position runs 0.5, 1, 1.5, 2, 2.5, 3
        // and rounds down; 3 wraps to walk_0 in a loop of three. At double speed it runs 2, 4, 6,
        // which modulo 3 gives frames 2, 1, 0.
        var a = Make(loop, timeScale);
        a.AnimationName = "walk";
        Assert.Equal("walk_0", a.currentFrame!.Name);
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            _t.Step();
            seen.Add(a.currentFrame!.Name);
        }
        Assert.Equal(expected, string.Join(' ', seen));
        // Without a loop the last frame is held and playback counts as complete; a looping one is
        // still not complete after six steps.
        Assert.Equal(!loop, a.isComplete);
    }

    [Fact]
    public void A_new_name_restarts_at_its_first_frame_the_same_name_does_not_and_an_unknown_one_draws_nothing()
    {
        var a = Make(loop: true);
        a.AnimationName = "walk";
        _t.Step();
        a.AnimationName = "walk";
        Assert.Equal("walk_1", a.currentFrame!.Name);
        a.AnimationName = "idle";
        Assert.Equal("idle_0", a.currentFrame!.Name);
        a.AnimationName = "run";
        Assert.Equal("run", a.AnimationName);
        Assert.Null(a.currentFrame);
        Assert.True(a.valid);
        Assert.False(a.HasAnimation("run"));
    }

    [Fact]
    public void The_renderer_draws_the_current_cell_tinted_by_the_skeleton_colour_and_alpha()
    {
        using var device = new RecordingDevice();
        var cam = new SceneObject("cam");
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var a = Make(loop: true);
        a.AnimationName = "walk";
        a.skeleton.SetColor(new Color(0.5f, 0.5f, 0.5f, 1f));
        // Set after SetColor, whose colour carries alpha 1, so that 0.4 is what gets drawn: 0.5 *
        // 255 rounds to 128 and 0.4 * 255 is 102.
        a.skeleton.a = 0.4f;
        _t.Step();
        var r = device.Last;
        var colors = RecordingDevice.QuadColors(r, 0);
        Assert.Equal(new Color32(128, 128, 128, 102), Assert.Single(colors));
        var cmd = r.Commands[r.Passes[0].firstCommand];
        Assert.Same(_sheet, cmd.texture);
        // walk_1 is the second cell: u from 16/64 to 32/64.
        Assert.Equal(0.25f, r.Vertices[cmd.firstVertex].uv.x, 4);

        // A fully transparent skeleton adds no quad at all, rather than one with alpha 0.
        a.skeleton.a = 0f;
        _t.Step();
        Assert.Empty(RecordingDevice.QuadColors(device.Last, 0));
    }
}

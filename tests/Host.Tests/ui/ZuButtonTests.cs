/*
 * Plays mouse and touch input against ZuButton and ZuButtonPress and checks which events, click
 * reports, sounds, tweens and label changes follow. Each test adds a button to a UiScene, steps
 * once before sending input, then steps frames to let time pass at 60 a second. Listeners on the
 * button count its own events, while the scene's Clicks and Sounds lists hold what was reported
 * outside it. The two are checked separately because a press can reach one and not the other.
 */
using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The game's buttons with real Lua recorders: throttling, sounds, taps and holds.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ZuButtonTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_throttled_button_takes_a_click_ignores_one_half_a_second_later_and_takes_one_after_1_2_s()
    {
        var b = _s.Add<ZuButton>("claim", 100, 100);
        b.throttle = true;
        var accepted = 0;
        b.onClick.AddListener(() => accepted++);
        _s.Step();
        _s.ClickAt(150, 130);                     // t = 0
        // The marked times need one frame per click on top of the steps: 29 + 1 = 30 frames is 0.5
        // s, and 30 + 41 + 1 = 72 frames is 1.2 s.
        _s.Step(29);
        _s.ClickAt(150, 130);                     // t = 0.5 s
        _s.Step(41);
        _s.ClickAt(150, 130);                     // t = 1.2 s
        Assert.Equal(2, accepted);
        // The ignored click leaves no report either, so two entries match the two accepted clicks.
        Assert.Equal(["button", "button"], _s.Clicks);
    }

    /// <summary>
    /// "None" is the one value here that silences the button. An empty name falls back to the click
    /// sound, and other names get "/Effect" appended.
    /// </summary>
    [Theory]
    [InlineData("None", new string[0])]
    [InlineData("", new[] { "click/Effect" })]
    [InlineData("click", new[] { "click/Effect" })]
    [InlineData("coin", new[] { "coin/Effect" })]
    public void The_audio_name_picks_the_sound(string audioName, string[] expected)
    {
        var b = _s.Add<ZuButton>("b", 100, 100);
        b.audioName = audioName;
        _s.Step();
        _s.ClickAt(150, 130);
        Assert.Equal(expected, _s.Sounds);
    }

    [Fact]
    public void A_two_finger_tap_does_nothing()
    {
        var b = _s.Add<ZuButton>("b", 100, 100);
        var accepted = 0;
        b.onClick.AddListener(() => accepted++);
        _s.Step();
        // Both fingers go down in the same frame and lift in the same frame, so neither may count
        // as a single tap.
        _s.In.TouchDown(0, 150, 130);
        _s.In.TouchDown(1, 160, 130);
        _s.Step();
        _s.In.TouchUp(0);
        _s.In.TouchUp(1);
        _s.Step();
        Assert.Equal(0, accepted);
        Assert.Empty(_s.Clicks);
        Assert.Empty(_s.Sounds);
    }

    [Fact]
    public void A_disabled_button_still_reports_and_sounds_but_does_not_click()
    {
        var b = _s.Add<ZuButton>("b", 100, 100);
        var accepted = 0;
        b.onClick.AddListener(() => accepted++);
        // Switching interactable off holds back onClick only; the click report and the sound still
        // go out, which is why the three are asserted one by one.
        b.interactable = false;
        _s.Step();
        _s.ClickAt(150, 130);
        Assert.Equal(0, accepted);
        Assert.Equal(["button"], _s.Clicks);
        Assert.Equal(["click/Effect"], _s.Sounds);
    }

    [Fact]
    public void Holding_for_a_second_presses_at_half_a_second_then_every_0_2_s_and_swallows_the_click()
    {
        var b = _s.Add<ZuButtonPress>("plus", 100, 100);
        var presses = new List<int>();
        var releases = 0;
        var clicks = 0;
        var start = 0;
        // Stores the frame offset from the press, not the time, so the intervals below can be
        // checked in whole frames.
        b.onPress.AddListener(() => presses.Add(Time.frameCount - start));
        b.onRelease.AddListener(() => releases++);
        b.onClick.AddListener(() => clicks++);
        _s.Step();
        _s.In.MoveMouse(150, 130);
        start = Time.frameCount;
        _s.In.PressMouse(0);
        // One second of holding leaves room for presses near 0.5, 0.7 and 0.9 s; the next would
        // come at about 1.1 s, after the release.
        _s.Step(60);
        _s.In.ReleaseMouse(0);
        _s.Step();
        // Frame n after the press frame's start has seen n frames of holding (60 a second).
        Assert.Equal(3, presses.Count);
        // The 1.5 frame allowance accepts frame 30 or 31 for the first press, and gaps of 12 or 13
        // frames after it, but nothing early.
        Assert.InRange(presses[0] / 60.0, 0.5, 0.5 + 1.5 / 60);
        Assert.InRange((presses[1] - presses[0]) / 60.0, 0.2, 0.2 + 1.5 / 60);
        Assert.InRange((presses[2] - presses[1]) / 60.0, 0.2, 0.2 + 1.5 / 60);
        Assert.Equal(1, releases);
        Assert.Equal(0, clicks);
        // A hold that has pressed gives neither onClick nor a click report, though its release is
        // still heard once.
        Assert.Empty(_s.Clicks);
    }

    [Fact]
    public void A_short_tap_on_a_hold_button_gives_a_release_and_a_click_only()
    {
        var b = _s.Add<ZuButtonPress>("plus", 100, 100);
        var log = new List<string>();
        b.onPress.AddListener(() => log.Add("press"));
        b.onRelease.AddListener(() => log.Add("release"));
        b.onClick.AddListener(() => log.Add("click"));
        _s.Step();
        _s.In.MoveMouse(150, 130);
        _s.In.PressMouse(0);
        // Five frames are about 0.08 s, well short of the 0.5 s that starts the presses.
        _s.Step(5);
        _s.In.ReleaseMouse(0);
        _s.Step();
        // The order matters: listeners hear the release before the click.
        Assert.Equal(["release", "click"], log);
        Assert.Equal(["button"], _s.Clicks);
    }

    [Fact]
    public void A_held_button_shrinks_and_grows_back_and_presses_in_a_row_do_not_fight()
    {
        var b = _s.Add<ZuButton>("b", 100, 100);
        b.clickAnimation = true;
        b.scaleVal = 0.8f;
        b.duration = 0.1f;
        _s.Step();
        _s.In.MoveMouse(150, 130);
        _s.In.PressMouse(0);
        // Three frames are half of the 0.1 s (6 frame) shrink, so the release and the next press
        // each interrupt a tween that is still running.
        _s.Step(3);
        _s.In.ReleaseMouse(0);
        _s.Step();
        _s.In.PressMouse(0);
        _s.Step();
        // The press's tween replaced the release's, which was still running.
        Assert.Equal(1, Engine.Tweening.TweenRunner.NormalCount);
        // Twelve frames are twice the tween's length, so the scale has settled at its target when
        // it is read.
        _s.Step(12);
        Assert.Equal(0.8f, b.Transform.localScale.x, 4);
        _s.In.ReleaseMouse(0);
        _s.Step(12);
        Assert.Equal(1f, b.Transform.localScale.x, 4);
    }

    [Fact]
    public void While_held_the_rich_text_label_fades_and_wears_the_pressed_material_then_both_come_back()
    {
        var b = _s.Add<ZuButton>("b", 100, 100);
        var label = _s.Add<ZuRichTextUI>("label", 0, 0, parent: b.SceneObject);
        label.SetText("<b>OK</b>");
        var rest = new Material(Shader.Find("UI/Default")!);
        // Both materials use the same shader, so only the reference check tells which one the
        // label wears.
        var pressed = new Material(Shader.Find("UI/Default")!);
        label.material = rest;
        b.text = label;
        b.pressOnMaterial = pressed;
        b.clickAnimation = true;
        b.alphaVal = 0.5f;
        b.duration = 0.1f;
        _s.Step();
        _s.In.MoveMouse(150, 130);
        _s.In.PressMouse(0);
        _s.Step(12);
        // Alpha is read from the label's own color, so the fade must reach the rich text label and
        // not just the button's graphic.
        Assert.Same(pressed, label.material);
        Assert.Equal(0.5f, label.color.a, 4);
        _s.In.ReleaseMouse(0);
        _s.Step(12);
        Assert.Same(rest, label.material);
        Assert.Equal(1f, label.color.a, 4);
    }
}

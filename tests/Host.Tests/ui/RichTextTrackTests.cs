/*
 * Plays text tracks on a timeline stepped 1/32 of a second at a time and reads back the
 * characters' alpha or the label's text. The first step after Play evaluates time 0, so n steps
 * bring the timeline to (n - 1)/32 seconds. The mixers share one static driver slot,
 * TextTweenDriver.Current, and the mixer holding it advances the tweens of all playing text
 * tracks. Times and alphas are binary fractions, which lets most tests compare floats exactly.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>Per-character text tracks on a stepped timeline: timing, scrubbing, one step per frame, the driver slot.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class RichTextTrackTests : IDisposable
{
    private readonly TextTimelineScene _s = new();

    /// <summary>
    /// Disposing the scene also kills the running tweens and resets the host state. Both are
    /// static, so leftovers would reach the next test.
    /// </summary>
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a clip that fades from the label's full alpha to the given one. With Single timing
    /// the characters share the duration, with All they run together over the whole of it.
    /// </summary>
    private static RichTextClip Fade(double start, double duration, float alpha, AnimFontType timing = AnimFontType.Single, ZuRichTextUI? label = null) =>
        new() { start = start, duration = duration, animatorType = AnimationType.Fade, animFontType = timing, alpha = alpha, textUgui = label };

    /// <summary>
    /// Reads characters 0 to 3, so the label is expected to hold four.
    /// </summary>
    private static float[] Alphas(RichTextLabel label)
    {
        var a = TextTimelineScene.Animator(label);
        return Enumerable.Range(0, 4).Select(a.GetCharAlpha).ToArray();
    }

    [Fact]
    public void A_single_fade_over_a_second_on_four_characters_gives_each_a_quarter_the_first_at_once()
    {
        var label = _s.Label("title", "abcd");
        var d = _s.Timeline("story", track => track("fade").AddComponent<RichTextTrack>().clips.Add(Fade(0, 1, 0f, label: label)));
        d.Play();
        _s.Step(5);                                       // t = 0.125
        Assert.Equal(0.125, d.time);
        // Each character's fade lasts 1/4 s, so 0.125 s is halfway through the first one, from 1
        // to 0.
        Assert.Equal([0.5f, 1f, 1f, 1f], Alphas(label));
        _s.Step(8);                                       // t = 0.375: the other three started together at 0.25
        // The others are 0.375 - 0.25 = 0.125 s into their own quarter second, again halfway.
        Assert.Equal([0f, 0.5f, 0.5f, 0.5f], Alphas(label));
        _s.Step(4);                                       // t = 0.5
        Assert.Equal([0f, 0f, 0f, 0f], Alphas(label));
    }

    [Fact]
    public void Scrubbing_back_more_than_0_05_s_restarts_from_the_new_time_and_a_small_step_does_not()
    {
        var label = _s.Label("title", "abcd");
        var d = _s.Timeline("story", track => track("fade").AddComponent<RichTextTrack>().clips.Add(Fade(0, 1, 0f, label: label)));
        d.Play();
        _s.Step(17);                                      // t = 0.5
        Assert.Equal([0f, 0f, 0f, 0f], Alphas(label));
        // Goes back 0.375 s, well over the 0.05 s limit, so the tweens start afresh and are
        // brought to 0.125 s.
        d.time = 0.125;
        _s.Step();
        Assert.Equal([0.5f, 1f, 1f, 1f], Alphas(label));
        d.time = 0.15625;                                 // 1/32 s on: not a jump, nothing restarts
        _s.Step();
        // A restart at 0.15625 s would have given the first character 1 - 0.15625/0.25 = 0.375, so
        // an unchanged 0.5 shows that none took place.
        Assert.Equal([0.5f, 1f, 1f, 1f], Alphas(label));
    }

    [Fact]
    public void A_typewriter_clip_types_with_the_timeline_and_follows_a_scrub()
    {
        var label = _s.Label("line", "");
        var clip = new RichTextClip { start = 0, duration = 1, animatorType = AnimationType.typewriter, typeWriter = "<b>abcd</b>", textUgui = label };
        var d = _s.Timeline("story", track => track("type").AddComponent<RichTextTrack>().clips.Add(clip));
        d.Play();
        _s.Step(17);                                      // t = 0.5
        // Four visible characters over one second make one per 0.25 s, and tags do not count. At
        // 0.5 s two are shown, with the closing tag kept so the markup stays balanced.
        Assert.Equal("<b>ab</b>", label.text);
        d.time = 0.8;
        _s.Step();
        // 0.8 x 4 = 3.2 rounds down to three characters. Likewise 0.1 x 4 = 0.4 gives none and
        // leaves just the tags.
        Assert.Equal("<b>abc</b>", label.text);
        d.time = 0.1;
        _s.Step();
        Assert.Equal("<b></b>", label.text);
    }

    [Fact]
    public void Two_text_tracks_step_the_tweens_once_per_frame()
    {
        var a = _s.Label("a", "abcd");
        var b = _s.Label("b", "abcd");
        var d = _s.Timeline("story", track =>
        {
            track("one").AddComponent<RichTextTrack>().clips.Add(Fade(0, 1, 0f, AnimFontType.All, a));
            track("two").AddComponent<RichTextMultiTrack>().clips.Add(new RichTextMultiClip
            {
                start = 0,
                duration = 1,
                TextUgui = b,
                typeWriter = "abcd",
                animFontType = AnimFontType.All,
                alpha = true,
                useAlphaStartValue = true,
                alphaStartValue = 0f,
                alphaEndValue = 1f,
            });
        });
        d.Play();
        _s.Step(9);                                       // t = 0.25
        // A quarter of the way, one label has faded from 1 to 0.75 and the other has risen from 0
        // to 0.25. If both mixers advanced the tweens, time would run double and both would read
        // 0.5.
        Assert.Equal([0.75f, 0.75f, 0.75f, 0.75f], Alphas(a));
        Assert.Equal([0.25f, 0.25f, 0.25f, 0.25f], Alphas(b));
    }

    [Fact]
    public void When_the_driving_mixer_is_destroyed_another_takes_over()
    {
        var a = _s.Label("a", "abcd");
        var b = _s.Label("b", "abcd");
        var first = _s.Timeline("first", track => track("t").AddComponent<RichTextTrack>().clips.Add(Fade(0, 1, 0f, AnimFontType.All, a)));
        var second = _s.Timeline("second", track => track("t").AddComponent<RichTextTrack>().clips.Add(Fade(0, 1, 0f, AnimFontType.All, b)));
        first.Play();
        second.Play();
        _s.Step(9);
        // The timeline played first holds the slot, yet the second label has faded just as far,
        // because the driver steps the tweens of both.
        Assert.Same(first.GetMixer(0), TextTweenDriver.Current);
        Assert.Equal(0.75f, Alphas(b)[0]);
        EngineObject.DestroyImmediate(first.SceneObject);
        // The slot empties at once on destruction. The next step lets the surviving mixer claim
        // it.
        Assert.Null(TextTweenDriver.Current);
        _s.Step(8);                                       // t = 0.5 on the second
        Assert.Same(second.GetMixer(0), TextTweenDriver.Current);
        // 9 + 8 steps are 16/32 = 0.5 s, so the handover costs the second timeline no time.
        Assert.Equal(0.5f, Alphas(b)[0]);
    }

    [Fact]
    public void A_multi_clip_hides_its_label_until_it_starts_then_fades_it_in()
    {
        var label = _s.Label("title", "");
        var d = _s.Timeline("story", track => track("multi").AddComponent<RichTextMultiTrack>().clips.Add(new RichTextMultiClip
        {
            start = 0.5,
            duration = 0.5,
            TextUgui = label,
            typeWriter = "abcd",
            animFontType = AnimFontType.Single,
            alpha = true,
            useAlphaStartValue = true,
            alphaStartValue = 0f,
            alphaEndValue = 1f,
        }));
        d.Play();
        _s.Step();
        // Before its start the clip deactivates the whole label object, so nothing of it shows
        // early.
        Assert.False(label.SceneObject.ActiveSelf);
        _s.Step(16);                                      // t = 0.5
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("abcd", label.text);
        // At the very start the label is active and has its text, but the characters still stand
        // at the start alpha of 0.
        Assert.Equal([0f, 0f, 0f, 0f], Alphas(label));
        _s.Step(4);                                       // t = 0.625: the first character's eighth of a second is done
        // The half second is shared by four characters, 0.125 s each, so the second one is only
        // just beginning.
        Assert.Equal([1f, 0f, 0f, 0f], Alphas(label));
    }
}

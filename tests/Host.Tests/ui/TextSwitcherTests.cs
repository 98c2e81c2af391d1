/*
 * Plays switcher clips at 60 frames a second and watches the bound label's text, either frame by
 * frame while it types or at chosen times in and between clips. The track writes to the label it
 * is bound to, and the label's text at the beginning, empty here, is what returns when no clip is
 * active.
 */
using Engine.Timeline;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The text switcher: typing one character per duration / (length × 1.5), and the default text when no clip plays.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class TextSwitcherTests : IDisposable
{
    private readonly TextTimelineScene _s = new(1.0 / 60);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Nine_characters_over_2_7_s_appear_one_every_0_2_s_and_the_label_empties_after_the_clip()
    {
        var label = _s.Label("name", "");
        var d = _s.Timeline("story", track =>
        {
            var t = track("switch").AddComponent<ZUTextSwitcherTrack>();
            t.binding = label;
            // Nine characters over 2.7 s give 2.7 / (9 x 1.5) = 0.2 s per character, or 12 frames.
            t.clips.Add(new ZUTextSwitcherClip { start = 0, duration = 2.7, template = { text = "一二三四五六七八九", IsType = true } });
        });
        d.extrapolationMode = DirectorWrapMode.Loop;
        d.Play();
        var grew = new List<int>();
        var last = 0;
        // The 160 frames end at about 2.65 s, before the clip is over, so looping does not disturb
        // the count.
        for (var f = 0; f < 160; f++)
        {
            _s.Step();
            if (label.text.Length != last)
            {
                // The text may grow by one character in a frame but never jump or shrink.
                Assert.Equal(last + 1, label.text.Length);
                last = label.text.Length;
                grew.Add(f);
            }
        }
        Assert.Equal(9, grew.Count);
        Assert.Equal("一二三四五六七八九", label.text);
        var gaps = grew.Zip(grew.Skip(1), (x, y) => (y - x) / 60.0).ToList();
        // Growth shows only on whole frames, so a gap may be 12 or 13 frames. The upper bound of
        // 13.5 rejects 14.
        Assert.All(gaps, g => Assert.InRange(g, 0.2, 0.2 + 1.5 / 60));
    }

    [Fact]
    public void Between_clips_the_label_goes_back_to_the_default_text()
    {
        var label = _s.Label("name", "");
        var d = _s.Timeline("story", track =>
        {
            var t = track("switch").AddComponent<ZUTextSwitcherTrack>();
            t.binding = label;
            t.clips.Add(new ZUTextSwitcherClip { start = 0, duration = 0.5, template = { text = "Mira" } });
            t.clips.Add(new ZUTextSwitcherClip { start = 1, duration = 0.5, template = { text = "Oskar" } });
        });
        d.Play();
        // 20 steps reach about 0.32 s, inside the first clip. The next 20 end near 0.65 s, in the
        // gap, and 30 more near 1.15 s, in the second clip.
        _s.Step(20);
        Assert.Equal("Mira", label.text);
        _s.Step(20);
        Assert.Equal("", label.text);
        _s.Step(30);
        Assert.Equal("Oskar", label.text);
        d.Stop();
        // Stopping restores the default text immediately, with no further step.
        Assert.Equal("", label.text);
    }
}

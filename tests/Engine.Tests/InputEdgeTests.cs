/*
 * Runs scripted frames of key, mouse and text events through Input.Update and checks what the
 * static Input class reports afterwards. A test hands Frame a short script, ListSource replays it
 * as calls on the InputEvents it is given, and Edges turns the recorded edges back into the same
 * notation for comparison. Input.Update is called directly, so the loop is created and disposed
 * around each test but never stepped. TapSource stands in for ListSource where parsing a script
 * would itself allocate.
 */
namespace Engine.Tests;

/// <summary>
/// What a window backend reports between two frames arrives as an ordered list of presses and
/// releases; the frame keeps every one of them, in order, beside the per-key flags.
/// </summary>
public sealed class InputEdgeTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly ListSource _source = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Reports one frame's events in the order given: "A+" press, "A-" release, "'xy'" text.</summary>
    private sealed class ListSource : IInputSource
    {
        public string Script = "";

        public void Poll(InputEvents events)
        {
            foreach (var item in Script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A quoted item becomes one Text call per character, so 'ab' sends a and then b.
                // Items are split on spaces first, so a quoted text cannot contain one.
                if (item[0] == '\'')
                {
                    foreach (var c in item.Trim('\''))
                    {
                        events.Text(c);
                    }
                    continue;
                }
                // The last character is the direction and the rest is the key: "M0+" gives "M0",
                // hence Mouse0, and "A-" gives "A". A name that is not a KeyCode makes Enum.Parse
                // throw and fails the test.
                var key = item[..^1] == "M0" ? KeyCode.Mouse0 : Enum.Parse<KeyCode>(item[..^1]);
                if (item[^1] == '+')
                {
                    events.KeyDown(key);
                }
                else
                {
                    events.KeyUp(key);
                }
            }
            // A script is reported once; a later poll without a new one is a frame with no events.
            Script = "";
        }
    }

    private void Frame(string script)
    {
        _source.Script = script;
        Input.Update(_source);
    }

    private static string Edges()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.keyEdgeCount; i++)
        {
            var e = Input.GetKeyEdge(i);
            parts.Add((e.key == KeyCode.Mouse0 ? "M0" : e.key.ToString()) + (e.down ? "+" : "-"));
        }
        return string.Join(" ", parts);
    }

    [Theory]
    // held before the frame, script of the frame, edges kept, then GetKeyDown/GetKeyUp/GetKey of A
    [InlineData(false, "A+ A-", "A+ A-", true, true, false)]
    [InlineData(false, "A+ A- A+ A- A+ A-", "A+ A- A+ A- A+ A-", true, true, false)]
    [InlineData(false, "A+ B+ A- B-", "A+ B+ A- B-", true, true, false)]
    [InlineData(true, "A- A+", "A- A+", true, true, true)]
    [InlineData(false, "M0+ M0- M0+", "M0+ M0- M0+", false, false, false)]
    // A second release, a release never pressed, and a press of a held key are no edges.
    [InlineData(false, "A+ A- A- B-", "A+ A-", true, true, false)]
    [InlineData(true, "A+", "", false, false, true)]
    public void Every_press_and_release_of_a_frame_is_kept_in_order(bool heldBefore, string script, string edges, bool down, bool up, bool held)
    {
        // The press goes into a frame of its own, so that A enters the tested frame as held and
        // its first edge is no longer among those kept.
        if (heldBefore)
        {
            Frame("A+");
        }
        Frame(script);

        Assert.Equal(edges, Edges());
        // Down and up can both be true for one frame, while GetKey gives the state after the last
        // event: "A- A+" on a held key ends held.
        Assert.Equal((down, up, held), (Input.GetKeyDown(KeyCode.A), Input.GetKeyUp(KeyCode.A), Input.GetKey(KeyCode.A)));
    }

    [Fact]
    public void Clicks_inside_one_frame_are_mouse_downs_and_ups_and_the_button_ends_released()
    {
        Frame("M0+ M0- M0+ M0-");
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.anyKeyDown);
        Assert.Equal(4, Input.keyEdgeCount);
    }

    [Fact]
    public void A_tap_inside_one_frame_is_seen_in_that_frame_only()
    {
        Frame("Space+ Space-");
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));

        Frame("");
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal(0, Input.keyEdgeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKeyEdge(0));
    }

    [Fact]
    public void Typed_text_arrives_in_order_and_lasts_one_frame()
    {
        // Text and key edges are kept apart: the key events between 'ab' and 'c' break neither the
        // string nor the edge list.
        Frame("'ab' A+ A- 'c' 'd'");
        Assert.Equal("abcd", Input.inputString);
        Assert.Equal("A+ A-", Edges());

        Frame("'e'");
        Assert.Equal("e", Input.inputString);
        Frame("");
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void More_edges_than_the_list_holds_are_all_kept_and_later_frames_do_not_allocate()
    {
        var many = string.Join(" ", Enumerable.Range(0, 100).Select(_ => "A+ A-"));
        Frame(many);
        // 100 pairs of press and release give 200 edges, so index 199 is the final release.
        Assert.Equal(200, Input.keyEdgeCount);
        Assert.Equal(new KeyEdge(KeyCode.A, false).ToString(), Input.GetKeyEdge(199).ToString());

        // Frames with a few taps each: the edge list is reused.
        var taps = new TapSource();
        // One frame runs before measuring, so that first-use allocations stay out of the count.
        Input.Update(taps);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Input.Update(taps);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Three presses and three releases make 6; the count covers the last frame, not the 101
        // frames that ran.
        Assert.Equal(6, Input.keyEdgeCount);
    }

    private sealed class TapSource : IInputSource
    {
        public void Poll(InputEvents events)
        {
            for (var i = 0; i < 3; i++)
            {
                events.MouseButton(0, true);
                events.MouseButton(0, false);
            }
        }
    }
}

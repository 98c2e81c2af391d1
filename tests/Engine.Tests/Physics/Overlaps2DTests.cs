/*
 * Checks which pairs of 2D colliders report to their handlers, and which event each side hears as
 * shapes move, vanish or throw. Make builds a shape with a Listener that writes "self:event:other"
 * lines into the shared _log; stepping the loop runs the overlap pass, and the tests compare the
 * lines it added. Tests over several frames clear the log or remember its length, since it keeps
 * growing. Probe is the silent handler, used to capture a Collision2D or to measure allocation.
 */
namespace Engine.Tests.Physics;

/// <summary>The per-frame overlap pass: which pairs report, enter/stay/exit over frames, and bad input.</summary>
public sealed class Overlaps2DTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly List<string> _log = new();

    public Overlaps2DTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private sealed class Listener : Behaviour, ICollision2DHandler
    {
        public List<string>? Log;
        public bool Throw;

        private void Add(string what, Collider2D? other)
        {
            // Writes the line before throwing, so a failing listener still leaves proof that it
            // was called. A null collider is logged as "?".
            Log!.Add(SceneObject.Name + ":" + what + ":" + (other is null ? "?" : other.SceneObject.Name));
            if (Throw)
            {
                throw new InvalidOperationException("listener broke");
            }
        }

        public void OnTriggerEnter2D(Collider2D other) => Add("TriggerEnter", other);
        public void OnTriggerStay2D(Collider2D other) => Add("TriggerStay", other);
        public void OnTriggerExit2D(Collider2D other) => Add("TriggerExit", other);
        public void OnCollisionEnter2D(Collision2D c) => Add("CollisionEnter", c.collider);
        public void OnCollisionStay2D(Collision2D c) => Add("CollisionStay", c.collider);
        public void OnCollisionExit2D(Collision2D c) => Add("CollisionExit", c.collider);
    }

    /// <summary>
    /// Shapes keep their default unit size except "tri", whose three corners leave out the
    /// upper-right half. Every object gets a Listener on the common log, handed over before the
    /// next step because Add relies on it.
    /// </summary>
    private Collider2D Make(string name, string shape, float x, float y, bool trigger = false, bool body = false)
    {
        var o = new SceneObject(name);
        o.Transform.position = new Vector3(x, y, 0);
        Collider2D c = shape switch
        {
            "box" => o.AddComponent<BoxCollider2D>(),
            "circle" => o.AddComponent<CircleCollider2D>(),
            _ => o.AddComponent<PolygonCollider2D>(),
        };
        if (shape == "tri")
        {
            ((PolygonCollider2D)c).points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f)];
        }
        c.isTrigger = trigger;
        if (body)
        {
            o.AddComponent<Rigidbody2D>();
        }
        o.AddComponent<Listener>().Log = _log;
        return c;
    }

    /// <summary>
    /// Several rows have bounding boxes that overlap while the shapes do not. Circles offset by
    /// (0.7, 0.72) are 1.004 apart, just over their two radii. The triangle's slanted edge is the
    /// line x + y = 0: a box at (0.8, 0.8) has its nearest corner at (0.3, 0.3), beyond the edge,
    /// while one at (0.6, 0.3) reaches (0.1, -0.2), inside it.
    /// </summary>
    [Theory]
    // Unit shapes: boxes and circles (radius 0.5); "tri" is the lower-left half of a unit box.
    [InlineData("box", "box", 0.9f, 0f, "trigger", true)]
    [InlineData("box", "box", 1.1f, 0f, "trigger", false)]
    [InlineData("box", "circle", 0.95f, 0f, "trigger", true)]
    // Box corner (0.5, 0.5) is 0.707 from the circle at (1, 1), more than its radius.
    [InlineData("box", "circle", 1f, 1f, "trigger", false)]
    [InlineData("circle", "circle", 0.99f, 0f, "trigger", true)]
    [InlineData("circle", "circle", 0.7f, 0.72f, "trigger", false)]
    // The triangle's slanted edge keeps a box up-right of it away although their boxes overlap.
    [InlineData("tri", "box", 0.8f, 0.8f, "trigger", false)]
    [InlineData("tri", "box", 0.6f, 0.3f, "trigger", true)]
    // A small box wholly inside a larger one: no edges cross, still overlapping.
    [InlineData("circle", "box", 0f, 0f, "body", true)]
    // Neither a trigger nor a body: nothing reports.
    [InlineData("box", "box", 0.5f, 0f, "none", false)]
    public void Shapes_overlap_only_when_they_touch_and_one_is_a_trigger_or_a_body(string a, string b, float x, float y, string kind, bool touches)
    {
        Make("a", a, 0, 0, trigger: kind == "trigger");
        var other = Make("b", b, x, y, body: kind == "body");
        // Shrinks the box to 0.2 so that it fits inside the circle of radius 0.5.
        if (kind == "body" && b == "box")
        {
            ((BoxCollider2D)other).size = new Vector2(0.2f, 0.2f);
        }
        _t.Step();
        var what = kind == "trigger" ? "Trigger" : "Collision";
        // Both sides must hear the event, with names swapped. In the "none" row touches is false
        // although the boxes overlap, so the log must stay empty.
        var expected = touches ? new[] { $"a:{what}Enter:b", $"b:{what}Enter:a" } : [];
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Enter_stay_and_exit_follow_the_movement_frame_by_frame()
    {
        Make("zone", "box", 0, 0, trigger: true);
        var mover = Make("crate", "box", 5, 0, body: true);
        // Both boxes are 1 wide, so they overlap while the distance is under 1, and -0.9 is still
        // a stay. Repeating -3 shows that the exit comes only once, and going back to 0 begins
        // with a new enter. The crate has a body, but since the zone is a trigger, the pair
        // reports trigger events.
        var frames = new (float x, string expected)[]
        {
            (5f, ""),
            (0.5f, "crate:TriggerEnter:zone zone:TriggerEnter:crate"),
            (0.2f, "crate:TriggerStay:zone zone:TriggerStay:crate"),
            (-0.9f, "crate:TriggerStay:zone zone:TriggerStay:crate"),
            (-3f, "crate:TriggerExit:zone zone:TriggerExit:crate"),
            (-3f, ""),
            (0f, "crate:TriggerEnter:zone zone:TriggerEnter:crate"),
        };
        foreach (var (x, expected) in frames)
        {
            // Emptied before each step, so the log holds the events of this frame alone.
            _log.Clear();
            mover.Transform.position = new Vector3(x, 0, 0);
            _t.Step();
            // Each side hears it once; the order between the two sides is not part of the contract.
            Assert.Equal(expected, string.Join(' ', _log.Order()));
        }
    }

    [Fact]
    public void A_collision_passes_the_other_collider_and_its_body()
    {
        var a = Make("a", "box", 0, 0, body: true);
        var b = Make("b", "circle", 0.5f, 0);
        Collision2D? seen = null;
        // The probe sits beside the Listener that Make added, so one object has two handlers and
        // the probe must be called as well.
        a.SceneObject.AddComponent<Probe>().Seen = c => seen = c;
        _t.Step();
        Assert.NotNull(seen);
        // The event is told from a's side: collider is the other shape and otherCollider its own.
        // The body is the other side's too, hence null, because b has none.
        Assert.Same(b, seen!.collider);
        Assert.Same(a, seen.otherCollider);
        Assert.Same(b.SceneObject, seen.gameObject);
        Assert.Null(seen.rigidbody);
    }

    /// <summary>
    /// Handles only the enter event. With Seen unset it does nothing and allocates nothing, as the
    /// allocation test needs.
    /// </summary>
    private sealed class Probe : Behaviour, ICollision2DHandler
    {
        public Action<Collision2D>? Seen;

        public void OnCollisionEnter2D(Collision2D collision) => Seen?.Invoke(collision);
    }

    [Fact]
    public void A_destroyed_collider_mid_overlap_gives_the_other_side_its_exit_and_a_throwing_handler_does_not_stop_the_pass()
    {
        var zone = Make("zone", "box", 0, 0, trigger: true);
        zone.SceneObject.GetComponent<Listener>()!.Throw = true;
        var crate = Make("crate", "box", 0.5f, 0);
        var third = Make("coin", "circle", -0.5f, 0);
        _t.Step();
        // Two pairs with two lines each: the zone with the crate and with the coin. The crate and
        // the coin make no pair, as neither is a trigger or has a body. The full count also shows
        // that the zone's exception cut nothing short.
        Assert.Equal(4, _log.Count);
        _log.Clear();
        SceneObject.Destroy(crate.SceneObject);
        _t.Step();
        // Marks where the log stood after the first frame following the destruction. The exit may
        // come in that frame or the next, so it is counted over both, while the later checks look
        // only past this mark.
        var destroyFrame = _log.Count;
        _t.Step();
        var after = _log.Skip(destroyFrame).ToList();
        // The zone throws on every call and still hears the exit once; the destroyed crate hears nothing.
        Assert.Equal(1, _log.Count(l => l == "zone:TriggerExit:crate"));
        Assert.DoesNotContain(after, l => l.StartsWith("crate:", StringComparison.Ordinal));
        Assert.Contains("coin:TriggerStay:zone", after);
        Assert.Contains("zone:TriggerStay:coin", after);
        _t.Step();
        // Looks at the third frame as well, to be sure the pair with the destroyed crate does not
        // come back.
        Assert.DoesNotContain(_log.Skip(destroyFrame), l => l == "zone:TriggerStay:crate");
    }

    [Fact]
    public void Overlap_pass_allocates_nothing_in_a_steady_scene()
    {
        for (var i = 0; i < 40; i++)
        {
            // Neighbours are 0.7 apart and overlap; shapes two places apart are 1.4 away and do
            // not. By the remainder of i / 3, a shape is a trigger, has a body or has neither,
            // which gives every neighbouring pair a trigger or a body and so makes 39 contacts.
            var c = Make("t" + i, i % 2 == 0 ? "box" : "circle", i * 0.7f, 0, trigger: i % 3 == 0, body: i % 3 == 1);
            // The listeners' own log lines would allocate; a silent handler still takes every call.
            c.SceneObject.GetComponent<Listener>()!.Enabled = false;
            c.SceneObject.AddComponent<Probe>();
        }
        // Takes the enter events and other first-time work out of the measurement, so the passes
        // below see only lasting contacts.
        _t.Step(3);
        // Guards the zero below: a pass with no contacts would allocate nothing either.
        Assert.True(Overlaps2D.ContactCount > 10);
        // This counter covers the current thread only, so the pass is called directly on it,
        // without the rest of a frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Overlaps2D.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

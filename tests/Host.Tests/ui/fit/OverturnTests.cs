/*
 * Tests the shared mirror switch with real items under a safe-area root and with probes that count
 * their calls. SetMirror flips the root named by its path and calls the registered listeners; an
 * item answers by negating its own x scale, so that it is drawn unflipped inside the flipped root.
 * The tests share one Overturn.Instance and count on it being unmirrored and without listeners at
 * the start.
 */
using Engine.UI;

namespace Host.Tests.Ui.Fit;

/// <summary>The mirror switch: the safe-area root flips once per change and every element follows.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class OverturnTests : IDisposable
{
    private readonly FitFixture _f = new(1080, 1920);
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _f.Dispose();
    }

    private sealed class Probe(Transform t, Action? onChange = null) : IOverturn
    {
        public int Calls;
        public Transform Transform { get; } = t;
        public void OverturnHandler()
        {
            Calls++;
            onChange?.Invoke();
        }
    }

    [Fact]
    public void Mirroring_twice_restores_the_root_and_every_item()
    {
        var helper = _f.Canvas();
        var root = helper.safeAreaTransform!;
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(root, false);
        label.Transform.localScale = new Vector3(2, 1, 1);
        label.AddComponent<Text>();
        var item = label.AddComponent<OverturnItem>();
        _f.Loop.Step();
        var drawn = label.Transform.lossyScale.x;
        var overturn = Overturn.Instance;

        overturn.SetMirror(true, "Canvas/SafeArea");
        // Asks for the state already held. It must do nothing: the root stays at -1 and the log
        // entry checked below appears once.
        overturn.SetMirror(true, "Canvas/SafeArea");
        Assert.True(overturn.IsMirror);
        Assert.Equal(-1f, root.localScale.x);
        // The authored 2 becomes -2, and -1 × -2 gives the same positive product as 1 × 2 did
        // before.
        Assert.Equal(-2f, label.Transform.localScale.x);
        // Two flips: the label is drawn the right way round.
        Assert.Equal(drawn, label.Transform.lossyScale.x, 4);
        Assert.True(drawn > 0);
        Assert.Single(_console.With("[Overturn] SafeArea will overturn"));

        overturn.SetMirror(false, "Canvas/SafeArea");
        Assert.Equal((1f, 2f, false), (root.localScale.x, label.Transform.localScale.x, item.isMirror));

        EngineObject.Destroy(label);
        // Destroy is carried out as the frame is stepped, so the list is checked only after it.
        _f.Loop.Step();
        Assert.Empty(overturn.listenerList);
    }

    [Fact]
    public void An_item_created_while_mirrored_applies_the_state_before_its_first_frame()
    {
        // The path names no object, yet the state must still switch on for the later item to pick
        // up.
        Overturn.Instance.SetMirror(true, "Nowhere/ToBeFound");
        var o = new SceneObject("Late", typeof(RectTransform));
        var item = o.AddComponent<OverturnItem>();
        _f.Loop.Step();
        Assert.True(item.isMirror);
        Assert.Equal(-1f, o.Transform.localScale.x);
    }

    [Fact]
    public void No_path_or_the_same_state_changes_nothing()
    {
        var probe = new Probe(new SceneObject("P").Transform);
        Overturn.Instance.AddListener(probe);
        Overturn.Instance.SetMirror(true, "");
        Overturn.Instance.SetMirror(false, "Canvas");
        Assert.Equal((false, 0), (Overturn.Instance.IsMirror, probe.Calls));
    }

    [Fact]
    public void A_listener_that_removes_a_later_one_and_adds_another_does_not_break_the_walk()
    {
        var overturn = Overturn.Instance;
        var t = new SceneObject("P").Transform;
        var later = new Probe(t);
        var added = new Probe(t);
        var first = new Probe(t, () =>
        {
            // Changes the list in the middle of the walk over it. The walk must pass over the
            // removed probe, leave the added one for the next change and still reach the last one.
            overturn.RemoveListener(later);
            overturn.AddListener(added);
        });
        var last = new Probe(t);
        overturn.AddListener(first);
        overturn.AddListener(later);
        overturn.AddListener(last);

        overturn.SetMirror(true, "P");

        Assert.Equal((1, 0, 0, 1), (first.Calls, later.Calls, added.Calls, last.Calls));
        Assert.Equal([first, last, added], overturn.listenerList);
        overturn.SetMirror(false, "P");
        // The callback runs again in this walk, so removing an absent probe and adding one already
        // listed must not break it either; added is called just once.
        Assert.Equal((2, 0, 1, 2), (first.Calls, later.Calls, added.Calls, last.Calls));
    }
}

namespace Engine.Tests;

/// <summary>
/// The activation and notification walks skip subtrees that carry no component and stop at subtrees
/// that were inactive already; the count of components below each object that lets them do so has to
/// stay right through every kind of hierarchy change.
/// </summary>
public class HierarchyWalkTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public HierarchyWalkTests() => Recorder.Log.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Components_below_stay_counted_through_moves_adds_removes_clones_and_destroys()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var mid = Child("mid", a);
        var leaf = Child("leaf", mid);
        var other = Child("other", b);
        var steps = new (string Name, Action Step)[]
        {
            ("add on a leaf", () => leaf.AddComponent<Recorder>()),
            ("add on a middle object", () => mid.AddComponent<Recorder>()),
            ("move to another tree keeping world values", () => mid.Transform.SetParent(other.Transform, true)),
            ("move to a sibling of the parent", () => mid.Transform.SetParent(Child("other2", b).Transform, false)),
            ("move to a root", () => mid.Transform.SetParent(null, true)),
            ("move back below a", () => mid.Transform.SetParent(a.Transform, false)),
            ("a refused cycle", () => a.Transform.SetParent(leaf.Transform, false)),
            ("become a UI rectangle", () => mid.AddComponent<RectTransform>()),
            ("destroy a component", () => EngineObject.DestroyImmediate(leaf.GetComponent<Recorder>()!)),
            ("clone into b", () => EngineObject.Instantiate(a, b.Transform)),
            ("destroy a subtree", () => EngineObject.DestroyImmediate(mid)),
            ("detach children", () => b.Transform.DetachChildren()),
        };
        foreach (var (name, step) in steps)
        {
            step();
            AssertCounted(name, a, b);
        }
        Assert.Equal(0, a.ComponentsBelow);
    }

    [Fact]
    public void Behaviours_below_objects_without_components_follow_activation_and_moves()
    {
        var root = new SceneObject("root");
        var bare = Child("bare", root);
        var leaf = Child("leaf", Child("bare2", bare));
        Recorder.Log.Clear();
        // Woken at once (before the label is set) although nothing between it and the root has a component.
        leaf.AddComponent<Recorder>().Label = "leaf";
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Log);

        Recorder.Log.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["leaf.OnDisable", "leaf.OnEnable"], Recorder.Log);

        // The behaviour's subtree moves to a parent that had no components below it.
        var parked = new SceneObject("parked");
        var holder = Child("holder", parked);
        parked.SetActive(false);
        Recorder.Log.Clear();
        bare.Transform.SetParent(holder.Transform, false);
        parked.SetActive(true);
        Assert.Equal(["leaf.OnDisable", "leaf.OnEnable"], Recorder.Log);
        Recorder.Log.Clear();
        root.SetActive(false);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void An_inactive_subtree_stays_inactive_while_its_parent_toggles_and_wakes_with_its_own_flag()
    {
        var root = new SceneObject("root");
        var off = Child("off", root);
        var below = Child("below", off);
        var deep = Child("deep", below);
        off.SetActive(false);
        deep.AddComponent<Recorder>().Label = "deep";
        Recorder.Log.Clear();

        root.SetActive(false);
        root.SetActive(true);
        Assert.Empty(Recorder.Log);
        Assert.False(below.ActiveInHierarchy);
        Assert.False(deep.ActiveInHierarchy);

        off.SetActive(true);
        Assert.Equal(["deep.Awake", "deep.OnEnable"], Recorder.Log);
        Assert.True(deep.ActiveInHierarchy);
    }

    [Fact]
    public void A_clone_of_a_template_with_an_inactive_object_keeps_the_part_below_it_inactive()
    {
        // The clone's objects are built active and wired up silently, so the walk that places it must go
        // below the active middle object to reach the inactive one.
        var template = SceneObject.CreateTemplate("t");
        var mid = SceneObject.CreateTemplate("mid");
        mid.Transform.SetParent(template.Transform, false);
        var off = SceneObject.CreateTemplate("off");
        off.Transform.SetParent(mid.Transform, false);
        var on = SceneObject.CreateTemplate("on");
        on.Transform.SetParent(off.Transform, false);
        on.AddComponent<Recorder>().Label = "on";
        off.SetActive(false);

        var clone = EngineObject.Instantiate(template);
        var cloneOn = clone.Transform.Find("mid/off/on")!.SceneObject;
        Assert.False(cloneOn.ActiveInHierarchy);
        clone.SetActive(false);
        clone.SetActive(true);
        Assert.Empty(Recorder.Log);

        cloneOn.Transform.parent!.SceneObject.SetActive(true);
        Assert.True(cloneOn.ActiveInHierarchy);
        Assert.Equal(["on.Awake", "on.OnEnable"], Recorder.Log);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void AssertCounted(string step, params SceneObject[] roots)
    {
        foreach (var root in roots)
        {
            Recount(root, step);
        }
    }

    // Checks every object of the tree and answers the components in it (the transforms not counted).
    private static int Recount(SceneObject go, string step)
    {
        var below = 0;
        foreach (var child in go.Transform)
        {
            below += Recount(child.SceneObject, step);
        }
        Assert.True(below == go.ComponentsBelow, $"after '{step}': '{go.Name}' counts {go.ComponentsBelow} components below it, there are {below}");
        return below + go.Components.Count - 1;
    }
}

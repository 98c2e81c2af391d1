/*
 * Checks which behaviours hear about parent and child changes, and that a behaviour added in the
 * middle of an activation wakes once. Listeners write to static logs in the order they are called,
 * so the asserts cover both who was told and in what order. The logs outlive a test, which is why
 * the constructor clears them.
 */
namespace Engine.Tests;

/// <summary>Hierarchy callbacks reach exactly the behaviours that listen, wherever they sit in the tree.</summary>
public class HierarchyCallbackTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public HierarchyCallbackTests()
    {
        HierarchyListener.Log.Clear();
        Recorder.Log.Clear();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Parent_and_children_changes_reach_listeners_below_bare_objects_and_stop_when_removed()
    {
        var from = new SceneObject("from");
        var to = new SceneObject("to");
        var moved = new SceneObject("moved");
        var bare = new SceneObject("bare");
        var deep = new SceneObject("deep");
        // The chain is built before a listener exists, so these moves leave no entries in the log.
        bare.Transform.SetParent(moved.Transform, false);
        deep.Transform.SetParent(bare.Transform, false);
        moved.Transform.SetParent(from.Transform, false);
        var onDeep = deep.AddComponent<HierarchyListener>();
        onDeep.Label = "deep";
        from.AddComponent<HierarchyListener>().Label = "from";
        to.AddComponent<HierarchyListener>().Label = "to";

        moved.Transform.SetParent(to.Transform, true);
        // The moved subtree hears first, even two levels down past a bare object, then the old
        // parent and then the new one.
        Assert.Equal(new[] { "deep.Parent", "from.Children", "to.Children" }, HierarchyListener.Log);

        HierarchyListener.Log.Clear();
        EngineObject.DestroyImmediate(onDeep);
        moved.Transform.SetParent(from.Transform, true);
        Assert.Equal(new[] { "to.Children", "from.Children" }, HierarchyListener.Log);
    }

    [Fact]
    public void A_behaviour_added_to_a_bare_child_while_its_parent_activates_wakes_once()
    {
        var root = new SceneObject("root");
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(root.Transform, false);
        root.SetActive(false);
        // The root is inactive, so AddOnEnable does not add the recorder until SetActive(true)
        // below.
        root.AddComponent<AddOnEnable>().Target = leaf;
        Recorder.Log.Clear();

        root.SetActive(true);

        // The names start with a dot because the label is still empty. The leaf wakes as the
        // recorder is added, and the walk that is activating the root must not wake it again.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Log);
        Assert.True(leaf.GetComponent<Recorder>()!.IsActiveAndEnabled);
    }
}

internal sealed class HierarchyListener : Behaviour
{
    public static readonly List<string> Log = new();
    public string Label = "";

    protected internal override void OnTransformParentChanged() => Log.Add(Label + ".Parent");
    protected internal override void OnTransformChildrenChanged() => Log.Add(Label + ".Children");
}

/// <summary>Adds a recorder to <see cref="Target"/> (once) from its own OnEnable.</summary>
internal sealed class AddOnEnable : Behaviour
{
    public SceneObject? Target;

    protected internal override void OnEnable()
    {
        if (Target != null && Target.GetComponent<Recorder>() == null)
        {
            Target.AddComponent<Recorder>();
        }
    }
}

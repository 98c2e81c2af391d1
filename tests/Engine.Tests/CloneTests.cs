/*
 * Tests how EngineObject.Instantiate copies a scene object or component, and which fields count as
 * saved. Each test builds a small hierarchy, clones it and compares the clone with its source:
 * references into the cloned hierarchy must lead to the copies, other references must stay as they
 * were. Linker carries one field for each case, and Pointer covers values reached through a
 * property. Linker.AwakeSeen is static and outlives a test, so tests that read it clear it just
 * before cloning. The HeadlessLoop is created for each test instance and disposed with it.
 */
namespace Engine.Tests;

public class CloneTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    [Serializable]
    public sealed class Payload
    {
        public int Count;
        public List<SceneObject?> Targets = new();
    }

    public sealed class Linker : Behaviour
    {
        public SceneObject? Self;
        public Transform? ChildRef;
        public Linker? Sibling;
        public SceneObject? Outside;
        public int[] Numbers = [];
        public Payload Data = new();
        public Action? NotSaved;
        /// <summary>
        /// The marker makes this private field a saved one. Its default is empty, so a clone that
        /// reads "s" can only have got it by copying.
        /// </summary>
        [Serialized] private string _secret = "";
        private string _ignored = "";
        public static List<string> AwakeSeen = new();

        public string Secret { get => _secret; set => _secret = value; }
        // Not a settable property: an unmarked private field behind it is not part of the clone.
        public string Ignored => _ignored;

        public void SetIgnored(string value) => _ignored = value;

        /// <summary>
        /// Records the state as Awake finds it, not as it ends up. An entry such as
        /// "o(Clone):o(Clone):5" proves that name, remapped Self and world position were all set
        /// before Awake ran.
        /// </summary>
        protected internal override void Awake() => AwakeSeen.Add($"{Name}:{Self?.Name}:{Transform.position.x}");
    }

    [Fact]
    public void References_inside_the_clone_point_at_the_clone_and_outside_references_stay()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("enemy");
        var child = SceneObject.CreateTemplate("gun");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.localPosition = new Vector3(1, 2, 3);
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Self = template;
        a.ChildRef = child.Transform;
        a.Sibling = b;
        a.Outside = outside;
        a.Numbers = [1, 2];
        a.Data.Count = 7;
        a.Data.Targets.Add(child);
        a.Data.Targets.Add(outside);
        a.NotSaved = () => { };
        a.Secret = "s";
        a.SetIgnored("i");
        b.Enabled = false;
        // Drops entries left by other tests, so that what is found later comes from this clone.
        Linker.AwakeSeen.Clear();

        var clone = EngineObject.Instantiate(template);
        Assert.Equal("enemy(Clone)", clone.Name);
        var ca = clone.GetComponent<Linker>()!;
        // The child is found under its plain name: only the root of the clone gets the "(Clone)"
        // suffix.
        var cb = clone.Transform.Find("gun")!.SceneObject.GetComponent<Linker>()!;
        Assert.Same(clone, ca.Self);
        Assert.Same(cb.Transform, ca.ChildRef);
        Assert.Same(cb, ca.Sibling);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { 1, 2 }, ca.Numbers);
        // Equal contents in a different array: a later change to the clone's numbers must not
        // reach the template.
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal(7, ca.Data.Count);
        // Remapping also reaches into a list inside a nested serializable object: entry 0 was the
        // template's gun and is now the clone's, while entry 1 lies outside and is kept.
        Assert.Same(cb.SceneObject, ca.Data.Targets[0]);
        Assert.Same(outside, ca.Data.Targets[1]);
        Assert.Null(ca.NotSaved);
        Assert.Equal("s", ca.Secret);
        Assert.Equal("", ca.Ignored);
        Assert.False(cb.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), cb.Transform.localPosition);
        // The template stays dormant; the clone woke with its fields already in place.
        Assert.False(a.Awoken);
        Assert.Contains("enemy(Clone):enemy(Clone):0", Linker.AwakeSeen);
        Assert.Same(SceneManager.GetActiveScene(), clone.Scene);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void Cloning_a_component_answers_the_clone_counterpart_under_a_parent_at_a_position()
    {
        var parent = new SceneObject("parent");
        parent.Transform.position = new Vector3(10, 0, 0);
        var original = new SceneObject("o");
        var l = original.AddComponent<Linker>();
        l.Self = original;
        // The original is a live object, not a template, so its own Awake may have written here;
        // the exact comparison below needs an empty list.
        Linker.AwakeSeen.Clear();
        var copy = EngineObject.Instantiate(l, new Vector3(5, 0, 0), Quaternion.identity, parent.Transform);
        Assert.NotSame(l, copy);
        Assert.Same(copy.SceneObject, copy.Self);
        Assert.Same(parent.Transform, copy.Transform.parent);
        Assert.Equal(5f, copy.Transform.position.x, 4);
        // The position argument is in world space: under a parent at x = 10, world x = 5 gives
        // local x = 5 - 10 = -5.
        Assert.Equal(-5f, copy.Transform.localPosition.x, 4);
        Assert.Equal(new[] { "o(Clone):o(Clone):5" }, Linker.AwakeSeen);
    }

    [Fact]
    public void Component_fields_lists_the_saved_fields_in_declaration_order()
    {
        var names = ComponentFields.Of(typeof(Linker)).Select(f => f.Name).ToArray();
        // NotSaved is left out as a delegate, _ignored as an unmarked private field and AwakeSeen
        // as a static. The private field is listed as _secret, not under its property name.
        Assert.Equal(new[] { "Self", "ChildRef", "Sibling", "Outside", "Numbers", "Data", "_secret" }, names);
        var field = ComponentFields.Of(typeof(Linker)).First(f => f.Name == "Numbers");
        // An int[] is classed as List; there is no separate expectation for arrays.
        Assert.Equal(ComponentFieldKind.List, field.Kind);
        var target = new SceneObject("f").AddComponent<Linker>();
        field.SetValue(target, new[] { 9 });
        Assert.Equal(new[] { 9 }, (int[])field.GetValue(target)!);
    }

    [Fact]
    public void Cloning_a_destroyed_object_is_an_error()
    {
        var go = new SceneObject("gone");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }

    public sealed class Pointer : Behaviour
    {
        /// <summary>
        /// The field behind this property is private and unmarked, so the reference reaches a clone
        /// only through the setter.
        /// </summary>
        public SceneObject? Target { get; set; }
        /// <summary>
        /// Has no setter, so cloning has to pass over it without failing.
        /// </summary>
        public int Computed => 42;
    }

    [Fact]
    public void Clones_copy_public_properties_through_their_setters_and_remap_references()
    {
        var template = SceneObject.CreateTemplate("Marker");
        var glint = SceneObject.CreateTemplate("Glint");
        glint.Transform.SetParent(template.Transform, false);
        var sprite = Sprite.Create(new Texture2D(8, 8), 8f);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.color = new Color(1, 1, 1, 0.5f);
        renderer.sortingOrder = 3;
        renderer.flipX = true;
        template.AddComponent<Pointer>().Target = glint;

        var clone = EngineObject.Instantiate(template);

        var r = clone.GetComponent<SpriteRenderer>()!;
        // The sprite is an asset outside the hierarchy, so both renderers share the same instance.
        Assert.Same(sprite, r.sprite);
        Assert.Equal(0.5f, r.color.a);
        Assert.Equal(3, r.sortingOrder);
        Assert.True(r.flipX);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, clone.GetComponent<Pointer>()!.Target);
    }
}

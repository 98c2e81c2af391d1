/*
 * Checks that object trees stored in bundles become live objects with their fields, references and
 * assets in place. Spin and Glow are the components the trees name by type, with fields that cover
 * the kinds of value a tree can hold. Coin describes a parent and an inactive child that refer to
 * each other, and the tests load it as a template, as a scene, and with faults added. Bundles
 * holding referenced assets are opened before the bundle that refers to them.
 */
using Engine.Bundles;
using Engine.UI;

namespace Engine.Tests.Bundles;

/// <summary>
/// Stored in the tree by name; Coin writes fast in lower case and expects Fast.
/// </summary>
public enum SpinMode { Slow, Fast }

/// <summary>
/// Filled member by member from a FieldValue.Struct.
/// </summary>
[Serializable]
public sealed class SpinLimits
{
    public int min;
    public int max;
}

/// <summary>
/// The defaults differ from what Coin stores, so a field that was skipped while building shows up
/// in the assertions.
/// </summary>
public sealed class Spin : Behaviour
{
    public float speed;
    public int count;
    public string label = "";
    public SpinMode mode;
    public Vector3 axis;
    public Color tint;
    public List<int> steps = [];
    public string[] names = [];
    public SpinLimits limits = new();
    public SceneObject? target;
    public Glow? glow;
    public Transform? child;
    public TextAsset? note;
    /// <summary>
    /// A private field is filled because of the attribute. It starts at -1, Coin stores 42, and
    /// Secret lets the test read it.
    /// </summary>
    [Serialized] private int secret = -1;
    public int Secret => secret;
}

public sealed class Glow : Behaviour
{
    /// <summary>
    /// Points back at the Spin that points here, so neither reference can be filled until both
    /// components exist.
    /// </summary>
    public Spin? spin;
}

[Collection(BundlesCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessLoop _loop = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _loop.Dispose();
    }

    private static FieldData F(string name, FieldValue v) => new(name, v);
    /// <summary>
    /// Vectors and colours are stored as plain lists of numbers in component order, so Nums(1, 0.5,
    /// 0, 1) is red, green, blue, alpha.
    /// </summary>
    private static FieldValue.List Nums(params double[] n) => new([.. n.Select(x => (FieldValue)new FieldValue.Float(x))]);

    /// <summary>
    /// Component references count the components listed on a node. Transform is listed first on
    /// Coin, so Spin is ComponentRef(0, 1); Shine lists no transform, so its Glow is
    /// ComponentRef(1, 0). Adding a component ahead of Spin would break the reference from Glow.
    /// </summary>
    private static ObjectTreeData Coin() => new()
    {
        Nodes =
        [
            new NodeData
            {
                Name = "Coin", Layer = 3, Tag = "Pickup",
                Components =
                [
                    new ComponentData { Type = "Engine.Transform", Fields = [F("localPosition", Nums(1, 2, 3)), F("localScale", Nums(2, 2, 2))] },
                    new ComponentData
                    {
                        Type = typeof(Spin).FullName!,
                        Fields =
                        [
                            F("speed", new FieldValue.Float(2.5)), F("count", new FieldValue.Int(7)), F("label", new FieldValue.Str("金币")),
                            F("mode", new FieldValue.Str("fast")), F("axis", Nums(0, 1, 0)), F("tint", Nums(1, 0.5, 0, 1)),
                            F("steps", new FieldValue.List([new FieldValue.Int(1), new FieldValue.Int(2)])),
                            F("names", new FieldValue.List([new FieldValue.Str("a")])),
                            F("limits", new FieldValue.Struct([F("min", new FieldValue.Int(-1)), F("max", new FieldValue.Int(9))])),
                            F("target", new FieldValue.ObjectRef(1)), F("glow", new FieldValue.ComponentRef(1, 0)), F("child", new FieldValue.ObjectRef(1)),
                            F("note", new FieldValue.AssetRef("notes/a.txt", null)), F("secret", new FieldValue.Int(42)),
                        ],
                    },
                ],
            },
            new NodeData
            {
                Name = "Shine", Parent = 0, Active = false,
                Components = [new ComponentData { Type = typeof(Glow).FullName!, Fields = [F("spin", new FieldValue.ComponentRef(0, 1))] }],
            },
        ],
    };

    [Fact]
    public void A_template_instantiates_with_fields_and_references_remapped()
    {
        // Spin.note names an asset in this other bundle, which is found by asset name alone among
        // the open bundles.
        AssetBundle.LoadFromMemory(new BundleBuilder("notes.ab").AddText("notes/a.txt", "note").Build());
        var ab = AssetBundle.LoadFromMemory(new BundleBuilder("prefabs.ab").AddTemplate("prefabs/coin.prefab", Coin()).Build())!;
        var template = ab.LoadAsset<SceneObject>("prefabs/coin.prefab")!;
        Assert.True(template.IsTemplate);
        // The template is built once and shared by later loads, so tests change an instance and
        // not the template.
        Assert.Same(template, ab.LoadAsset("PREFABS/coin.prefab"));

        var coin = EngineObject.Instantiate(template);
        _loop.Step();
        var spin = coin.GetComponent<Spin>()!;
        // Taken from the instance, so the checks against it below prove that references lead into
        // the copy and not back to the template.
        var shine = coin.Transform.GetChild(0).SceneObject;
        Assert.Equal((3, "Pickup"), (coin.Layer, coin.Tag));
        Assert.Equal(new Vector3(1, 2, 3), coin.Transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), coin.Transform.localScale);
        Assert.Equal((2.5f, 7, "金币", SpinMode.Fast), (spin.speed, spin.count, spin.label, spin.mode));
        Assert.Equal(new Vector3(0, 1, 0), spin.axis);
        Assert.Equal(new Color(1, 0.5f, 0, 1), spin.tint);
        Assert.Equal([1, 2], spin.steps);
        Assert.Equal(["a"], spin.names);
        Assert.Equal((-1, 9), (spin.limits.min, spin.limits.max));
        Assert.Equal(42, spin.Secret);
        Assert.Same(shine, spin.target);
        Assert.Same(shine.Transform, spin.child);
        Assert.Same(shine.GetComponent<Glow>(), spin.glow);
        Assert.Same(spin, shine.GetComponent<Glow>()!.spin);
        Assert.Equal("note", spin.note!.text);
        // The stored inactive flag survives both building and instantiating, and does not spread
        // to the parent.
        Assert.False(shine.ActiveSelf);
        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void Unknown_types_and_fields_are_reported_and_skipped()
    {
        var tree = Coin();
        tree.Nodes[0].Components.Add(new ComponentData { Type = "Game.NoSuchComponent" });
        tree.Nodes[0].Components[1].Fields.Add(F("nosuch", new FieldValue.Int(1)));
        // A second value for count, after the valid 7. It cannot be converted to an int, so the 7
        // set before it has to stand.
        tree.Nodes[0].Components[1].Fields.Add(F("count", new FieldValue.Str("seven")));
        var problems = ObjectTreeBuilder.Validate(tree);
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("Game.NoSuchComponent"));
        Assert.Contains(problems, p => p.Contains("nosuch"));
        Assert.Contains(problems, p => p.Contains("Spin.count"));
        // A newly built Coin has no problems, which ties the three above to the additions. The
        // notes bundle is not open here, so validation does not depend on referenced assets being
        // present.
        Assert.Empty(ObjectTreeBuilder.Validate(Coin()));

        var errors = new List<string>();
        void OnLog(string c, string s, LogType t) { if (t == LogType.Error) { errors.Add(c); } }
        Debug.MessageReceived += OnLog;
        try
        {
            var ab = AssetBundle.LoadFromMemory(new BundleBuilder("p.ab").AddTemplate("p.prefab", tree).Build())!;
            var t = ab.LoadAsset<SceneObject>("p.prefab")!;
            Assert.Equal(7, t.GetComponent<Spin>()!.count);
        }
        finally { Debug.MessageReceived -= OnLog; }
        // One error for each problem Validate found. The note that cannot be resolved in this test
        // adds no error of its own.
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void A_scene_from_a_bundle_loads_by_name()
    {
        // Camera goes last so that the indexes 0 and 1 used by Coin's references stay right.
        var scene = new ObjectTreeData { Nodes = [.. Coin().Nodes, new NodeData { Name = "Camera" }] };
        AssetBundle.LoadFromMemory(new BundleBuilder("notes.ab").AddText("notes/a.txt", "note").Build());
        var ab = AssetBundle.LoadFromMemory(new BundleBuilder("scenes.ab").AddScene("game/scenes/Level1.scene", scene).Build())!;
        Assert.True(ab.isStreamedSceneAssetBundle);
        // The scene is found by its file name without folder or extension:
        // game/scenes/Level1.scene becomes Level1.
        SceneManager.LoadScene("Level1");
        // The new scene is looked at only after a step, in which the requested load takes place.
        _loop.Step();
        var loaded = SceneManager.GetActiveScene();
        Assert.Equal("Level1", loaded.name);
        // Shine is missing from the roots because its parent is node 0.
        Assert.Equal(["Coin", "Camera"], loaded.GetRootObjects().Select(o => o.Name));
        var spin = loaded.GetRootObjects()[0].GetComponent<Spin>()!;
        Assert.Same(loaded.GetRootObjects()[0].Transform.GetChild(0).SceneObject, spin.target);
        Assert.True(spin.IsActiveAndEnabled);
    }

    [Fact]
    public void Engine_components_take_assets_through_their_properties_in_templates_and_scenes()
    {
        var tree = new ObjectTreeData
        {
            Nodes =
            [
                new NodeData
                {
                    // GEM and gold differ in case from the stored sprites gem and Gold, so the
                    // sub-asset part of a reference is matched without regard to case.
                    Name = "Gem",
                    Components =
                    [
                        new ComponentData { Type = typeof(SpriteRenderer).FullName!, Fields = [F("sprite", new FieldValue.AssetRef("ui/icons.png", "GEM")), F("color", Nums(1, 0, 0, 1)), F("sortingOrder", new FieldValue.Int(5))] },
                    ],
                },
                new NodeData
                {
                    Name = "Icon", Parent = 0,
                    Components =
                    [
                        new ComponentData { Type = typeof(RectTransform).FullName!, Fields = [F("sizeDelta", Nums(64, 32))] },
                        new ComponentData { Type = typeof(Image).FullName!, Fields = [F("sprite", new FieldValue.AssetRef("ui/icons.png", "gold"))] },
                    ],
                },
            ],
        };
        // Supplies ui/icons.png and has to be open before the template is loaded, as the sprites
        // are resolved then.
        AssetBundle.LoadFromMemory(BundleFixtures.AllKinds());
        var ab = AssetBundle.LoadFromMemory(new BundleBuilder("gems.ab").AddTemplate("gem.prefab", tree).AddScene("gems.scene", tree).Build())!;
        // Checked on the template itself, without instantiating, so the properties must already be
        // set when the asset is built.
        var gem = ab.LoadAsset<SceneObject>("gem.prefab")!;
        var sr = gem.GetComponent<SpriteRenderer>()!;
        Assert.Equal("gem", sr.sprite!.Name);
        Assert.Equal(new Color(1, 0, 0, 1), sr.color);
        Assert.Equal(5, sr.sortingOrder);
        var icon = gem.Transform.GetChild(0);
        // Listing a RectTransform among the components replaces the object's plain transform
        // instead of adding a second one.
        Assert.Equal(new Vector2(64, 32), Assert.IsType<RectTransform>(icon).sizeDelta);
        Assert.Equal("Gold", icon.SceneObject.GetComponent<Image>()!.sprite!.Name);

        // The same tree again, this time through the scene path, to show that both ways of
        // building resolve sprites alike.
        SceneManager.LoadScene("gems");
        _loop.Step();
        var live = SceneManager.GetActiveScene().GetRootObjects().Single();
        Assert.Equal("gem", live.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Equal("Gold", live.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.sprite!.Name);
    }
}

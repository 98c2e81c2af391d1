using Engine.Bundles;

namespace Engine.Tests.Bundles;

[Collection("bundles")]
public sealed class BundleRoundTripTests : IDisposable
{
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    [Fact]
    public void Every_kind_reads_back_as_written()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.AllKinds())!;
        Assert.Equal("game/res/all.ab", ab.name);

        // Names are stored lower-case and found without regard to case.
        Assert.Equal("hello", ab.LoadAsset<TextAsset>("ASSETS/text.txt")!.text);
        Assert.Equal([0, 1, 2, 255], ab.LoadAsset<TextAsset>("data.bytes")!.bytes);

        var tex = ab.LoadAsset<TextureData>("ui/icons.png")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(BundleFixtures.Texture().Rgba, tex.Rgba);
        Assert.Equal(["Gold", "gem"], ab.LoadAssetWithSubAssets<SpriteData>("ui/icons.png").Select(s => s.Name));
        Assert.Equal("gem", AssetBundle.NameOf(ab.LoadAssetWithSubAssets("ui/icons.png")[2]));

        var tree = ab.LoadAsset<ObjectTreeData>("prefabs/coin.prefab")!;
        var expected = BundleFixtures.Tree();
        Assert.Equal(expected.Nodes.Count, tree.Nodes.Count);
        for (var i = 0; i < tree.Nodes.Count; i++)
        {
            var (a, e) = (tree.Nodes[i], expected.Nodes[i]);
            Assert.Equal((e.Name, e.Active, e.Layer, e.Tag, e.Parent), (a.Name, a.Active, a.Layer, a.Tag, a.Parent));
            Assert.Equal(e.Components.Select(c => c.Type), a.Components.Select(c => c.Type));
            Assert.Equal(e.Components.SelectMany(c => c.Fields), a.Components.SelectMany(c => c.Fields));
        }

        Assert.Equal(24, ab.LoadAsset<FontData>("fonts/ui.ttf")!.BaseSize);
        Assert.Equal("out vec4 c;", ab.LoadAsset<ShaderData>("shaders/flat.shader")!.Fragment);
        Assert.Equal(["scenes/main.scene"], ab.GetAllScenePaths());
        Assert.Null(ab.LoadAsset("scenes/main.scene"));
        Assert.Null(ab.LoadAsset("missing"));
        Assert.Null(ab.LoadAsset<TextAsset>("ui/icons.png"));
    }

    [Fact]
    public void Repeated_loads_return_the_same_object_and_typed_loads_pick_the_sub_asset()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.AllKinds())!;
        Assert.Same(ab.LoadAsset("ui/icons.png"), ab.LoadAsset("UI/Icons.png"));
        Assert.IsType<TextureData>(ab.LoadAsset("ui/icons.png"));
        Assert.Equal("Gold", ab.LoadAsset<SpriteData>("ui/icons.png")!.Name);
        Assert.Equal(8, ab.LoadAllAssets().Length); // seven assets (scenes excluded) and the two sprites of the sheet
        Assert.Equal(2, ab.LoadAllAssets(typeof(SpriteData)).Length);
    }

    [Fact]
    public void Same_input_gives_identical_bytes_regardless_of_add_order()
    {
        var a = new BundleBuilder("x").AddText("b", "2").AddText("a", "1").Build();
        var b = new BundleBuilder("x").AddText("a", "1").AddText("b", "2").Build();
        Assert.Equal(a, b);
        Assert.True(BundleFormat.HasSignature(a));
        Assert.Throws<ArgumentException>(() => new BundleBuilder("x").AddText("a", "1").AddText("A", "2"));
    }

    [Fact]
    public void Manifest_lists_direct_and_indirect_dependencies_and_hashes()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.Manifest())!;
        var m = ab.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["b.ab", "c.ab"], m.GetAllDependencies("a.ab"));
        Assert.Equal(["b.ab"], m.GetDirectDependencies("a.ab"));
        Assert.Empty(m.GetAllDependencies("c.ab"));
        Assert.Empty(m.GetAllDependencies("nope.ab"));
        Assert.Equal("00000000000000030000000000000004", m.GetAssetBundleHash("b.ab").ToString());
        Assert.Equal(["a.ab", "b.ab", "c.ab"], m.GetAllAssetBundles());
    }

    [Fact]
    public void Dependency_cycles_end_the_walk()
    {
        var m = new AssetBundleManifest(new ManifestData { Bundles = [new("a", default, ["b"]), new("b", default, ["a"])] });
        Assert.Equal(["b"], m.GetAllDependencies("a"));
    }

    [Fact]
    public void Unload_with_and_without_objects()
    {
        var destroyed = new List<object>();
        var old = AssetBundle.DestroyObject;
        AssetBundle.DestroyObject = destroyed.Add;
        try
        {
            var data = BundleFixtures.AllKinds();
            var ab = AssetBundle.LoadFromMemory(data)!;
            var text = ab.LoadAsset<TextAsset>("assets/text.txt")!;
            ab.Unload(false);
            Assert.Empty(destroyed);
            Assert.Equal("hello", text.text);
            Assert.Null(ab.LoadAsset("assets/text.txt"));
            Assert.DoesNotContain(ab, AssetBundle.GetAllLoadedAssetBundles());

            // The same bundle opens again once the first copy is gone; its objects are new ones.
            var again = AssetBundle.LoadFromMemory(data)!;
            var text2 = again.LoadAsset<TextAsset>("assets/text.txt")!;
            Assert.NotSame(text, text2);
            again.Unload(true);
            Assert.Contains(text2, destroyed);
        }
        finally { AssetBundle.DestroyObject = old; }
    }

    [Fact]
    public void A_second_open_of_an_open_bundle_is_refused()
    {
        var data = BundleFixtures.AllKinds();
        Assert.NotNull(AssetBundle.LoadFromMemory(data));
        Assert.Null(AssetBundle.LoadFromMemory(data));
    }

    [Fact]
    public async Task Async_opens_and_loads()
    {
        var dir = Directory.CreateTempSubdirectory("kelab");
        try
        {
            var path = Path.Combine(dir.FullName, "all.ab");
            File.WriteAllBytes(path, BundleFixtures.AllKinds());
            var req = AssetBundle.LoadFromFileAsync(path);
            var ab = await req.Task;
            Assert.NotNull(ab);
            Assert.True(req.isDone);
            Assert.Same(ab, req.assetBundle);
            var r = ab!.LoadAssetWithSubAssetsAsync("ui/icons.png", typeof(SpriteData));
            Assert.False(((System.Collections.IEnumerator)r).MoveNext());
            Assert.Equal(2, r.allAssets.Length);
            Assert.Equal("hello", ((TextAsset)ab.LoadAssetAsync("assets/text.txt").asset!).text);

            var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir.FullName, "nope.ab"));
            Assert.Null(await missing.Task);
            Assert.True(missing.isDone);
        }
        finally { dir.Delete(true); }
    }
}

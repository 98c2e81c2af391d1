/*
 * Checks that what BundleBuilder writes comes back unchanged, first through BundleFile and
 * AssetCodec and then through the AssetBundle calls a game would use. The fixtures supply the
 * input, and the expected values are either rebuilt from the same helpers or written out. Further
 * tests cover how long loaded objects live, dependency lists from manifests, and opening on
 * another thread of control with tasks and frame routines. The bundles opened here share names, so
 * each test relies on the previous one having closed its own.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

[Collection(BundlesCollection.Name)]
public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// Several tests leave game/res/all.ab open, and the next test to open that name would be
    /// refused.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    [Fact]
    public void Every_kind_reads_back_as_written()
    {
        var f = BundleFile.Parse(BundleFixtures.AllKinds());
        Assert.Equal("game/res/all.ab", f.BundleName);
        T Decode<T>(string name, Func<byte[], T> decode)
        {
            Assert.True(f.TryGet(name, out var e), name);
            return decode(f.PayloadArray(e));
        }

        var tex = Decode("ui/icons.png", p => AssetCodec.DecodeTexture(p));
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // The pixels depend only on the size, so a texture built without sprites has the same
        // bytes to compare with.
        Assert.Equal(BundleFixtures.Texture().Rgba, tex.Rgba);
        Assert.Equal(["Gold", "gem"], tex.Sprites.Select(s => s.Name));
        Assert.Equal(2f, tex.Sprites[1].X);

        var tree = Decode("prefabs/coin.prefab", p => AssetCodec.DecodeTree(p));
        var expected = BundleFixtures.Tree();
        // Checked before the loop, which uses one index for both lists.
        Assert.Equal(expected.Nodes.Count, tree.Nodes.Count);
        for (var i = 0; i < tree.Nodes.Count; i++)
        {
            var (a, e) = (tree.Nodes[i], expected.Nodes[i]);
            Assert.Equal((e.Name, e.Active, e.Layer, e.Tag, e.Parent), (a.Name, a.Active, a.Layer, a.Tag, a.Parent));
            Assert.Equal(e.Components.Select(c => c.Type), a.Components.Select(c => c.Type));
            // The two trees are built separately, so this relies on fields and their nested values
            // comparing by content and not by reference.
            Assert.Equal(e.Components.SelectMany(c => c.Fields), a.Components.SelectMany(c => c.Fields));
        }

        Assert.Equal(24, Decode("fonts/ui.ttf", p => AssetCodec.DecodeFont(p)).BaseSize);
        Assert.Equal("out vec4 c;", Decode("shaders/flat.shader", p => AssetCodec.DecodeShader(p)).Fragment);
        // The lookup ignores case: the scene was added as scenes/main.scene.
        Assert.True(f.TryGet("SCENES/Main.Scene", out var scene) && scene.Kind == AssetKind.Scene);
    }

    [Fact]
    public void A_shader_asset_keeps_its_passes_in_order_with_their_names_and_stages()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.AllKinds())!;
        var blur = ab.LoadAsset<Shader>("shaders/blur.shader")!;
        Assert.Equal(["Down", "Horizontal", "Vertical"], blur.passes.Select(p => p.name));
        // An empty stage is the device's default, so it loads as null.
        Assert.Equal([null, "// v", null], blur.passes.Select(p => p.vertexSource));
        Assert.Equal(["// down", "// h", "// v2"], blur.passes.Select(p => p.fragmentSource));
        // Setting Vertex and Fragment directly on ShaderData, as the flat shader does, amounts to
        // a single pass.
        Assert.Single(ab.LoadAsset<Shader>("shaders/flat.shader")!.passes);
    }

    [Fact]
    public void A_bundle_of_the_previous_format_version_is_refused_by_name()
    {
        var data = BundleFixtures.AllKinds();
        Assert.Equal(2, data[7]);
        // No reseal is needed, because the checksum covers only what follows the header. The
        // message shows that the version was the reason for the refusal.
        data[7] = 1;
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Parse(data));
        Assert.Contains("version 1", e.Message);
    }

    [Fact]
    public void A_shader_payload_with_no_pass_or_too_many_is_damaged()
    {
        // The payloads open with a pass count of 0 and of 65. Bad stored data is a
        // BundleFormatException, while asking the encoder to write a shader without passes is the
        // caller's mistake and an ArgumentException.
        Assert.Throws<BundleFormatException>(() => AssetCodec.DecodeShader([0, 0]));
        Assert.Throws<BundleFormatException>(() => AssetCodec.DecodeShader([65, 0]));
        Assert.Throws<ArgumentException>(() => AssetCodec.EncodeShader(new ShaderData()));
    }

    [Fact]
    public void Text_assets_load_by_name_in_any_case_and_once()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.AllKinds())!;
        Assert.Equal("game/res/all.ab", ab.Name);
        Assert.Equal("hello", ab.LoadAsset<TextAsset>("ASSETS/text.txt")!.text);
        Assert.Equal([0, 1, 2, 255], ab.LoadAsset<TextAsset>("data.bytes")!.bytes);
        // The second load returns the cached object, whatever the case of the name.
        Assert.Same(ab.LoadAsset("assets/text.txt"), ab.LoadAsset("Assets/Text.txt"));
        Assert.Equal(["scenes/main.scene"], ab.GetAllScenePaths());
        // Scenes are listed by path but do not load as assets, and a type that does not fit the
        // asset gives null as a missing name does.
        Assert.Null(ab.LoadAsset("scenes/main.scene"));
        Assert.Null(ab.LoadAsset("missing"));
        Assert.Null(ab.LoadAsset<AssetBundleManifest>("assets/text.txt"));
        Assert.Equal(2, ab.LoadAllAssets(typeof(TextAsset)).Length);
    }

    [Fact]
    public void Textures_load_with_their_sprites_as_sub_assets()
    {
        var ab = AssetBundle.LoadFromMemory(BundleFixtures.AllKinds())!;
        var tex = ab.LoadAsset<Texture2D>("ui/icons.png")!;
        Assert.Equal((4, 2), (tex.width, tex.height));
        // Authored rows run top to bottom; the engine's (0, 0) is the lower-left pixel.
        var authored = BundleFixtures.Texture().Rgba;
        Assert.Equal(new Color32(authored[0], authored[1], authored[2], authored[3]), tex.GetPixel32(0, 1));
        // With no type asked for, the texture is the main asset; asking for a Sprite gives the
        // first one in the sheet.
        Assert.IsType<Texture2D>(ab.LoadAsset("ui/icons.png"));
        Assert.Equal("Gold", ab.LoadAsset<Sprite>("ui/icons.png")!.Name);
        var sprites = ab.LoadAssetWithSubAssets<Sprite>("ui/icons.png");
        Assert.Equal(["Gold", "gem"], sprites.Select(s => s.Name));
        Assert.Same(tex, sprites[1].texture);
        // The sprite is as tall as the texture, so y is 0 whichever edge the rows are counted
        // from.
        Assert.Equal(new Rect(2, 0, 2, 2), sprites[1].rect);
        // The texture itself and its two sprites.
        Assert.Equal(3, ab.LoadAssetWithSubAssets("ui/icons.png").Length);

        ab.Unload(true);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(tex == null);
        Assert.True(sprites[0] == null);
    }

    [Fact]
    public void Same_input_gives_identical_bytes_regardless_of_add_order()
    {
        var a = new BundleBuilder("x").AddText("b", "2").AddText("a", "1").Build();
        var b = new BundleBuilder("x").AddText("a", "1").AddText("b", "2").Build();
        Assert.Equal(a, b);
        Assert.True(BundleFormat.HasSignature(a));
        // Names that differ only in case clash, and the clash is reported on adding, before Build.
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
        // An unknown bundle has no dependencies; it is not an error.
        Assert.Empty(m.GetAllDependencies("nope.ab"));
        // Each half of the hash prints as 16 hex digits, here 3 and then 4.
        Assert.Equal("00000000000000030000000000000004", m.GetAssetBundleHash("b.ab").ToString());
        Assert.Equal(["a.ab", "b.ab", "c.ab"], m.GetAllAssetBundles());
    }

    [Fact]
    public void Dependency_cycles_end_the_walk()
    {
        var m = new AssetBundleManifest(new ManifestData { Bundles = [new("a", default, ["b"]), new("b", default, ["a"])] });
        // The walk comes back to a through b, and the starting bundle is left out of its own list.
        Assert.Equal(["b"], m.GetAllDependencies("a"));
    }

    // The read-only lists are the same answers as the copies, and handing one out never lets a caller change the next.
    [Theory]
    [InlineData("a", new[] { "b", "c", "d" }, new[] { "b", "d" })]
    [InlineData("b", new[] { "a", "c", "d" }, new[] { "c", "a" })]
    [InlineData("d", new string[0], new string[0])]
    [InlineData("nope", new string[0], new string[0])]
    public void Dependency_lists_without_a_copy_answer_as_the_copies_do(string name, string[] all, string[] direct)
    {
        // The full list is sorted by name and the direct one keeps the manifest's order. From b
        // the walk can meet c and a first, yet the full answer is a, c, d while the direct one
        // stays c, a.
        var m = new AssetBundleManifest(new ManifestData { Bundles = [new("a", default, ["b", "d"]), new("b", default, ["c", "a"]), new("c", default, ["d"]), new("d", default, [])] });
        var copy = m.GetAllDependencies(name);
        Assert.Equal(all, copy);
        Assert.Equal(all, m.AllDependencies(name).ToArray());
        Assert.Equal(direct, m.DirectDependencies(name).ToArray());
        // Spoils the caller's copy to show that the manifest's own list is untouched; d and the
        // unknown name have nothing to spoil.
        if (copy.Length > 0) { copy[0] = "changed"; }
        Assert.Equal(all, m.GetAllDependencies(name));
        Assert.Equal(all, m.AllDependencies(name).ToArray());
    }

    [Fact]
    public void Unload_with_and_without_objects()
    {
        var data = BundleFixtures.AllKinds();
        var ab = AssetBundle.LoadFromMemory(data)!;
        var text = ab.LoadAsset<TextAsset>("assets/text.txt")!;
        // Closes the bundle but leaves the objects it loaded alive, so the text stays readable
        // while new loads give null.
        ab.Unload(false);
        Assert.True(text != null);
        Assert.Equal("hello", text!.text);
        Assert.Null(ab.LoadAsset("assets/text.txt"));
        Assert.DoesNotContain(ab, AssetBundle.GetAllLoadedAssetBundles());

        // The same bundle opens again once the first copy is gone; its objects are new ones.
        var again = AssetBundle.LoadFromMemory(data)!;
        var text2 = again.LoadAsset<TextAsset>("assets/text.txt")!;
        Assert.NotSame(text, text2);
        again.Unload(true);
        Assert.True(text2 == null);
        // Unloading the second copy destroys only what that copy loaded.
        Assert.True(text != null);
    }

    [Fact]
    public void A_second_open_of_an_open_bundle_is_refused()
    {
        var data = BundleFixtures.AllKinds();
        Assert.NotNull(AssetBundle.LoadFromMemory(data));
        // The refusal is a null result, and the first bundle stays open until Dispose.
        Assert.Null(AssetBundle.LoadFromMemory(data));
    }

    [Fact]
    public async Task Async_opens_and_loads()
    {
        using var dir = new TempDir("kelab-");
        var path = Path.Combine(dir.Path, "all.ab");
        File.WriteAllBytes(path, BundleFixtures.AllKinds());
        var req = AssetBundle.LoadFromFileAsync(path);
        var ab = await req.Task;
        Assert.NotNull(ab);
        Assert.True(req.isDone);
        Assert.Same(ab, req.assetBundle);
        var r = ab!.LoadAssetAsync("assets/text.txt", typeof(TextAsset));
        // Loading from a bundle that is already open is finished when the call returns, so no
        // await is needed.
        Assert.True(r.isDone);
        Assert.Equal("hello", ((TextAsset)r.asset!).text);
        Assert.Equal(2, ab.LoadAllAssetsAsync(typeof(TextAsset)).allAssets.Length);

        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir.Path, "nope.ab"));
        // A missing file completes the request with null instead of faulting the task.
        Assert.Null(await missing.Task);
        Assert.True(missing.isDone);
    }

    [Fact]
    public void An_async_open_completes_in_a_frame_routine()
    {
        using var loop = new HeadlessLoop();
        using var dir = new TempDir("kelab-");
        var path = Path.Combine(dir.Path, "all.ab");
        File.WriteAllBytes(path, BundleFixtures.AllKinds());
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        AssetBundle? got = null;
        IEnumerator<object?> Routine()
        {
            var req = AssetBundle.LoadFromFileAsync(path);
            // Yielding the request suspends the routine until the open has finished, so
            // assetBundle can be read on the next line.
            yield return req;
            got = req.assetBundle;
        }
        host.StartRoutine(Routine());
        // The limit makes a routine that never resumes fail the test instead of hanging it, and
        // yielding gives the opening work a chance to run.
        for (var i = 0; i < 10_000 && got == null; i++) { loop.Step(); Thread.Yield(); }
        Assert.Equal("game/res/all.ab", got!.Name);
    }
}

/// <summary>
/// Adds nothing to Behaviour; it exists so that a scene object has something to start a routine on.
/// </summary>
internal sealed class RoutineHost : Behaviour;

/*
 * Covers loading assets, sprites, templates and scenes through ResourceManager, both synchronously
 * and with callbacks. The constructor writes a small packaged release, reads its manifest and
 * installs a pack rule, so that a load given only an asset path can find its bundle. Asynchronous
 * results arrive while the headless loop is stepped, so tests wait with StepUntil, except where an
 * answer is expected before the call returns. The fixture is new for each test and its disposal
 * frees the manager.
 */
using System.Collections;
using Engine.Bundles;

namespace Host.Tests.Resources;

[Collection(EngineGlobalsCollection.Name)]
public sealed class ResourceManagerAssetTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public ResourceManagerAssetTests()
    {
        // The image is 4 by 2 pixels at four bytes each, hence 32 bytes. The sprites are its left
        // and right halves, one named with a capital so that lookups are tested against both
        // spellings.
        var sheet = new TextureData { Width = 4, Height = 2, Rgba = new byte[32], Sprites = [new SpriteData { Name = "Gold", Width = 2, Height = 2 }, new SpriteData { Name = "gem", X = 2, Width = 2, Height = 2 }] };
        var level = new ObjectTreeData { Nodes = [new NodeData { Name = "Camera" }, new NodeData { Name = "Hud" }] };
        var coin = new ObjectTreeData { Nodes = [new NodeData { Name = "Coin", Components = [new ComponentData { Type = "Engine.Transform", Fields = [new("localPosition", new FieldValue.List([new FieldValue.Int(1), new FieldValue.Int(2), new FieldValue.Int(0)]))] }] }] };
        // The prefabs bundle lists ui as a dependency although the coin uses nothing from it, so
        // ui appearing among the loaded bundles shows that the manager followed the list.
        _f.WriteRelease(_f.PlatformDir,
            ("game/res/ui.ab", [], b => b.AddTexture("ui/icons.png", sheet).AddText("ui/title.txt", "Title")),
            ("game/res/prefabs.ab", ["game/res/ui.ab"], b => b.AddTemplate("prefabs/coin.prefab", coin)),
            ("game/res/scenes.ab", [], b => b.AddScene("scenes/level1.scene", level)));
        _f.Mgr.LoadManifest();
        // The game's rule: a folder per bundle, answered as the listed (hashed) path.
        _f.Mgr.SetPackRule(asset => _f.Mgr.abHashMap.GetValueOrDefault("game/res/" + asset.Split('/')[0] + ".ab") ?? "");
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("UI/Icons.png!Gold", "Gold")]
    [InlineData("ui/icons.png!GEM", "gem")]
    public void A_sub_asset_is_found_in_any_case(string asset, string expected)
    {
        // The part after '!' names a sprite inside the image. The result carries the stored
        // spelling, "gem", even when "GEM" was asked for.
        Assert.Equal(expected, _f.Mgr.Load<Sprite>(asset)!.Name);
        object? got = null;
        _f.Mgr.LoadAsync<Sprite>(asset, s => got = s);
        _f.StepUntil(() => got != null);
        Assert.Equal(expected, ((Sprite)got!).Name);
    }

    [Fact]
    public void A_missing_sub_asset_asks_for_the_whole_path_and_gives_none()
    {
        Assert.Null(_f.Mgr.Load("ui/icons.png!ruby"));
        var called = 0;
        // Starting from a non-null value tells a callback that delivered null from one that never
        // ran.
        object? got = "unset";
        _f.Mgr.LoadAsync("ui/icons.png!ruby", o => { called++; got = o; });
        _f.StepUntil(() => called == 1);
        Assert.Null(got);
        Assert.IsType<Texture2D>(_f.Mgr.Load("UI/icons.png"));
    }

    [Fact]
    public void Loads_without_a_bundle_path_use_the_pack_rule_and_a_bundle_name_works_too()
    {
        // The pack rule splits on '/' alone, so this path finds its bundle only if the backslash
        // is converted before the rule is asked.
        Assert.Equal("Title", _f.Mgr.Load<TextAsset>("UI\\Title.txt")!.text);
        // Here the bundle is given by its plain name, without the hash, and the pack rule is not
        // needed.
        Assert.Equal("Title", ((TextAsset)_f.Mgr.Load("ui/title.txt", "game/res/ui.ab", null)!).text);
        // The rule answers an empty path for this folder, and the load gives null instead of
        // throwing.
        Assert.Null(_f.Mgr.Load("nowhere/x.txt"));
    }

    [Fact]
    public void A_template_loads_after_its_dependencies()
    {
        object? got = null;
        _f.Mgr.LoadAsync<SceneObject>("prefabs/coin.prefab", o => got = o);
        _f.StepUntil(() => got != null);
        var coin = (SceneObject)got!;
        Assert.True(coin.IsTemplate);
        // The position was written as a list of three integers and must come back as a vector.
        Assert.Equal(new Vector3(1, 2, 0), coin.Transform.localPosition);
        Assert.True(_f.Mgr.loadedAssetDict.ContainsKey("game/res/ui.ab"));
    }

    [Fact]
    public void A_scene_missing_from_a_loaded_bundle_is_a_failed_load()
    {
        var before = SceneManager.GetActiveScene().name;

        // LoadScene reports failure as 0. The bundle itself opens and stays loaded; only the scene
        // inside it is missing, which has its own log line, different from the one for a missing
        // bundle.
        Assert.Equal(0, _f.Mgr.LoadScene("scenes/Missing.scene", _f.Paths["game/res/scenes.ab"]));
        _f.Loop.Step();

        Assert.True(_f.Mgr.loadedAssetDict.ContainsKey("game/res/scenes.ab"));
        Assert.Single(_f.Console.With("[ResMgr] syn scene nil : scenes/Missing.scene is not in ["));
        Assert.Equal(before, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Scenes_load_from_bundles_synchronously_and_asynchronously()
    {
        Assert.NotEqual(0, _f.Mgr.LoadScene("scenes/Level1.scene", _f.Paths["game/res/scenes.ab"]));
        // The loop is stepped once before the active scene is checked, so the test does not rely
        // on the switch happening inside LoadScene.
        _f.Loop.Step();
        Assert.Equal("Level1", SceneManager.GetActiveScene().name, ignoreCase: true);
        Assert.Equal(["Camera", "Hud"], SceneManager.GetActiveScene().GetRootObjects().Select(o => o.Name));

        Scene? loaded = null;
        var called = false;
        _f.Mgr.LoadSceneAsync("scenes/level1.scene", _f.Paths["game/res/scenes.ab"], s => { loaded = s; called = true; }, isAdditive: true);
        _f.StepUntil(() => called);
        Assert.NotNull(loaded);

        // No such bundle is listed or on disk. The synchronous path returns 0 and logs "syn abPath
        // nil", while the asynchronous one passes null to its callback and logs "abPath nil".
        Assert.Equal(0, _f.Mgr.LoadScene("scenes/nope.scene", "game/res/nope_1.ab"));
        Assert.Single(_f.Console.With("[ResMgr] syn abPath nil : scenes/nope.scene \n [game/res/nope_1.ab]"));
        var failed = false;
        _f.Mgr.LoadSceneAsync("scenes/nope.scene", "game/res/nope_1.ab", s => failed = s == null);
        _f.StepUntil(() => failed);
        Assert.Single(_f.Console.With("[ResMgr] abPath nil : scenes/nope.scene \n [game/res/nope_1.ab]"));
    }

    [Theory]
    [InlineData(";;{ui};{prefabs};", new[] { "ui", "prefabs" })]
    [InlineData("{scenes}", new[] { "scenes" })]
    [InlineData("", new string[0])]
    public void Preload_skips_empty_parts_and_calls_back_once(string list, string[] expected)
    {
        var names = list;
        // Hashed paths are known only after the release is written, so the rows use placeholders
        // that are filled in here.
        foreach (var n in new[] { "ui", "prefabs", "scenes" }) { names = names.Replace("{" + n + "}", _f.Paths["game/res/" + n + ".ab"]); }
        var calls = 0;
        _f.Mgr.Preload(names, () => calls++);
        // With nothing to load, the callback must already have run when Preload returns.
        if (expected.Length == 0) { Assert.Equal(1, calls); }
        _f.StepUntil(() => calls == 1);
        // Two more frames give a surplus callback the chance to show itself.
        _f.Loop.Step(2);
        Assert.Equal(1, calls);
        // The log keeps the order of the list. The text is cut from "Preload" on, to drop whatever
        // stands before it in the entry.
        Assert.Equal(expected.Select(n => "Preload AssetBundle " + _f.Paths["game/res/" + n + ".ab"]), _f.Console.With("Preload AssetBundle ").Select(e => e.Text[e.Text.IndexOf("Preload", StringComparison.Ordinal)..]));
        Assert.Equal(expected.Select(n => "game/res/" + n + ".ab").Order(), _f.Mgr.loadedAssetDict.Keys.Order());
    }

    [Fact]
    public void Queued_routines_run_one_after_another_in_order()
    {
        var log = new List<string>();
        IEnumerator Work(string name, int frames)
        {
            log.Add(name + " start");
            for (var i = 0; i < frames; i++) { yield return null; }
            log.Add(name + " end");
        }
        // The routines get shorter on purpose: if they ran side by side, c would end before a.
        _f.Mgr.AddAsyncQueue(Work("a", 2));
        _f.Mgr.AddAsyncQueue(Work("b", 1));
        _f.Mgr.AddAsyncQueue(Work("c", 0));
        _f.Loop.Step(10);
        Assert.Equal(["a start", "a end", "b start", "b end", "c start", "c end"], log);
    }

    [Fact]
    public void A_repeated_request_for_a_loaded_asset_does_not_touch_files()
    {
        var first = _f.Mgr.Load("ui/title.txt");
        // The fixture turns the manager's debug output on, so an unchanged number of console
        // entries stands for no further loading work.
        var lines = _f.Console.Entries.Count;
        for (var i = 0; i < 10; i++) { Assert.Same(first, _f.Mgr.Load("ui/title.txt")); }
        Assert.Equal(lines, _f.Console.Entries.Count);

        // An asynchronous request of a remembered asset is answered before it returns.
        object? got = null;
        _f.Mgr.LoadAsync("ui/title.txt", o => got = o);
        Assert.Same(first, got);
        object? sprite = null;
        _f.Mgr.LoadAsync<Sprite>("ui/icons.png!gem", s => sprite = s);
        // This sprite was not loaded before, so its first request may need frames. The second is
        // checked with no stepping at all.
        _f.StepUntil(() => sprite != null);
        object? again = null;
        _f.Mgr.LoadAsync<Sprite>("ui/icons.png!gem", s => again = s);
        Assert.Same(sprite, again);
    }

    [Fact]
    public void A_remembered_answer_is_not_used_after_an_unload()
    {
        var first = _f.Mgr.Load("prefabs/coin.prefab");
        _f.Mgr.UnloadAssetBundleFile("game/res/ui.ab", false);
        // The template is still the same object, but the remembered answer must not hide that its
        // dependency is gone: the next line expects ui to be loaded again.
        Assert.Same(first, _f.Mgr.Load("prefabs/coin.prefab"));
        Assert.True(_f.Mgr.loadedAssetDict.ContainsKey("game/res/ui.ab"));
        _f.Mgr.UnloadAssetBundleFile("game/res/prefabs.ab", true);
        var again = _f.Mgr.Load("prefabs/coin.prefab");
        // The variable still holds its reference, so this relies on the == operator treating an
        // object destroyed with its bundle as null. Assert.Null would not test that.
        Assert.True(first == null);
        Assert.NotNull(again);
    }
}

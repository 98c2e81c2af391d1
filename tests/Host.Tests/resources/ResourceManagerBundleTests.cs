/*
 * Covers how ResourceManager finds, opens, tracks and unloads bundles. Most tests write a release
 * with a dependency chain into the packaged folder, call LoadManifest to fill the name map and
 * manifests, and then load by hashed path. The results are read from loadedAssetDict, keyed by
 * plain bundle name, and from the log, where synchronous and asynchronous opens have different
 * prefixes and so can be counted apart. Unloading everything also clears the name map and
 * manifests, so LoadManifest has to run again before the next load.
 */
using Engine.Bundles;

namespace Host.Tests.Resources;

[Collection(EngineGlobalsCollection.Name)]
public sealed class ResourceManagerBundleTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Wraps a single text asset as the fill step that WriteRelease expects for a bundle.
    /// </summary>
    private static Action<BundleBuilder> Text(string asset, string text) => b => b.AddText(asset, text);

    // a depends on b, b on c; d stands alone.
    private void WriteChain(string root) => _f.WriteRelease(root,
        ("game/res/a.ab", ["game/res/b.ab"], Text("assets/a.txt", "A")),
        ("game/res/b.ab", ["game/res/c.ab"], Text("assets/b.txt", "B")),
        ("game/res/c.ab", [], Text("assets/c.txt", "C")),
        ("game/res/d.ab", [], Text("assets/d.txt", "D")));

    /// <summary>
    /// Returns the file names logged after the prefix, in log order. This is how the tests see
    /// which bundles were opened and when.
    /// </summary>
    private IReadOnlyList<string> Loads(string prefix) =>
        _f.Console.With(prefix).Select(e => Path.GetFileName(e.Text[(e.Text.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..])).ToList();

    /// <summary>
    /// The hashed file names of a, b and c, top bundle first. Paths is filled by WriteRelease, so
    /// this is usable only after WriteChain.
    /// </summary>
    private IEnumerable<string> Chain() => new[] { "a", "b", "c" }.Select(n => Path.GetFileName(_f.Paths["game/res/" + n + ".ab"]));

    [Fact]
    public void Manifest_and_name_map_come_from_the_packaged_list()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        Assert.Equal(_f.Paths["game/res/a.ab"], _f.Mgr.abHashMap["game/res/a.ab"]);
        Assert.Single(_f.Mgr.ManifestMap);
        // The manifest lists just b for a; c appears because dependencies are followed through b.
        Assert.Equal(["game/res/b.ab", "game/res/c.ab"], _f.Mgr.assetBundleManifest!.GetAllDependencies("game/res/a.ab"));
        // Equivalent to expecting exactly 1 from GetManifest.
        Assert.Equal(0, _f.Mgr.GetManifest(Path.Combine(_f.SaveDir, "version.txt")) - 1);
    }

    /// <summary>
    /// One row for each manifest format, JSON and bundle, since both kinds can be listed.
    /// </summary>
    [Theory]
    [InlineData("evil_1.json")]
    [InlineData("evil_1.ab")]
    public void A_manifest_entry_refused_by_the_path_check_is_not_loaded_from_anywhere(string file)
    {
        // The crafted entry points at a real manifest outside both folders, by way of the working directory.
        var outside = Path.Combine(_f.SaveDir, "..", "outside", file);
        var manifest = new ManifestData { Bundles = [new ManifestEntry("game/res/evil.ab", Hash128.Compute([1]), [])] };
        // The file is a well-formed manifest in either format, so an empty ManifestMap below
        // cannot be put down to a parse failure.
        ContentSandbox.Write(Path.GetDirectoryName(outside)!, file, file.EndsWith(".json", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes("{\"Abs\":[\"game/res/evil_1.ab\"],\"Deps\":{\"0\":[]}}")
            : new BundleBuilder("windows").AddManifest(manifest).Build());
        // The entry starts with the target name, as a manifest's entry does, and the ".." then
        // cancels that folder, leaving a path relative to the working directory.
        var entry = ResourceConfig.TargetName + "/../" + Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.GetFullPath(outside)).Replace('\\', '/');
        File.WriteAllText(Path.Combine(_f.SaveDir, "version.txt"), "1.0.0\n" + entry + "|x|10\n");

        _f.Mgr.LoadManifest();

        Assert.Empty(_f.Mgr.ManifestMap);
        Assert.Null(_f.Mgr.assetBundleManifest);
        // The log line shows that the path check turned the entry down, and not merely that no
        // file was found.
        Assert.NotEmpty(_f.Console.With("[SafePath] Refused the listed path"));
    }

    [Fact]
    public void A_bundle_loads_then_its_dependencies_in_order_synchronously_and_across_frames()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        var ab = _f.Mgr.LoadAb(_f.Paths["game/res/a.ab"]);
        Assert.Equal("game/res/a.ab", ab!.Name);
        // The requested bundle is opened first and its dependencies after it: a, b, c.
        Assert.Equal(Chain(), Loads("[ResourceManager] DoLoadAb : "));
        Assert.Equal(["game/res/a.ab", "game/res/b.ab", "game/res/c.ab"], _f.Mgr.loadedAssetDict.Keys.Order());

        _f.Mgr.UnloadAssetBundles(true, false);
        // Unloading everything emptied the name map and manifests, without which the dependencies
        // of a could not be found.
        _f.Mgr.LoadManifest();
        var done = false;
        _f.Mgr.StartRoutine(_f.Mgr.LoadAbAsync(_f.Paths["game/res/a.ab"], 0, () => done = true));
        _f.StepUntil(() => done);
        // The asynchronous prefix differs from the synchronous one, so the opens from the first
        // half are not counted here.
        Assert.Equal(Chain(), Loads("[ResourceManager] LoadAssetBundle : "));
        Assert.Equal(3, _f.Mgr.loadedAssetDict.Count);
    }

    /// <summary>
    /// The ways a dependency can leave the loaded map: two through the manager's own methods, two
    /// by changing the map directly.
    /// </summary>
    public enum Leave { UnloadOne, UnloadAll, RemovedAround, SwappedAround }

    /// <summary>
    /// Pairs each way of leaving with a synchronous and an asynchronous reload, which makes eight
    /// cases.
    /// </summary>
    public static TheoryData<Leave, bool> Leaves()
    {
        var data = new TheoryData<Leave, bool>();
        foreach (var leave in Enum.GetValues<Leave>())
        {
            data.Add(leave, false);
            data.Add(leave, true);
        }
        return data;
    }

    // A load that found the whole chain loaded before skips the walk; once a dependency has left the
    // map, however it left, the next load of the top bundle opens it again.
    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_dependency_that_left_is_loaded_again_with_the_bundle_that_needs_it(Leave leave, bool async)
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        // Loading from the bottom up means each bundle finds its dependencies already open. The
        // second load of a meets a complete chain and must open nothing, so the log holds just c,
        // b, a.
        foreach (var n in new[] { "c", "b", "a", "a" }) { Assert.NotNull(_f.Mgr.LoadAb(_f.Paths["game/res/" + n + ".ab"])); }
        Assert.Equal(Chain().Reverse(), Loads("[ResourceManager] DoLoadAb : "));
        // Kept in a variable because two of the cases take it out of the map before unloading it.
        var c = _f.Mgr.loadedAssetDict["game/res/c.ab"];
        switch (leave)
        {
            case Leave.UnloadOne:
                _f.Mgr.UnloadAssetBundleFile("game/res/c.ab", true);
                break;
            case Leave.UnloadAll:
                _f.Mgr.UnloadAssetBundles(true, false);
                _f.Mgr.LoadManifest();
                break;
            case Leave.RemovedAround:
                _f.Mgr.loadedAssetDict.Remove("game/res/c.ab");
                c.Unload(true);
                break;
            case Leave.SwappedAround:
                // Same count as before: one out, another in, both around the manager.
                _f.Mgr.loadedAssetDict.Remove("game/res/c.ab");
                c.Unload(true);
                // The map holds three bundles again, so a check that merely compares the count
                // would miss that c is gone.
                _f.Mgr.loadedAssetDict["game/res/d.ab"] = AssetBundle.LoadFromFile(Path.Combine(_f.PlatformDir, _f.Paths["game/res/d.ab"]))!;
                break;
        }
        var prefix = async ? "[ResourceManager] LoadAssetBundle : " : "[ResourceManager] DoLoadAb : ";
        // In the synchronous cases the log already holds the three opens from above; they are
        // skipped so that just the new ones are compared.
        var seen = Loads(prefix).Count;

        if (async)
        {
            var done = false;
            _f.Mgr.StartRoutine(_f.Mgr.LoadAbAsync(_f.Paths["game/res/a.ab"], 0, () => done = true));
            _f.StepUntil(() => done);
        }
        else
        {
            Assert.NotNull(_f.Mgr.LoadAb(_f.Paths["game/res/a.ab"]));
        }

        var opened = Loads(prefix).Skip(seen);
        // After a full unload the whole chain opens again. Otherwise a and b are still loaded, and
        // c alone may be opened.
        Assert.Equal(leave == Leave.UnloadAll ? Chain() : Chain().Where(n => n.StartsWith("c_", StringComparison.Ordinal)), opened);
        // Being in the map is not enough: an entry could still point at a bundle that has been
        // unloaded.
        Assert.All(new[] { "a", "b", "c" }, n => Assert.False(_f.Mgr.loadedAssetDict["game/res/" + n + ".ab"].IsUnloaded));
    }

    [Fact]
    public void The_save_directory_comes_first()
    {
        WriteChain(_f.PlatformDir);
        var path = _f.Paths["game/res/d.ab"];
        // Both folders now hold the same listed path with different text, "saved" against "D", so
        // the text tells which file was read.
        ContentSandbox.Write(_f.SaveDir, path, new BundleBuilder("game/res/d.ab").AddText("assets/d.txt", "saved").Build());
        _f.Mgr.LoadManifest();
        Assert.Equal("saved", ((TextAsset)_f.Mgr.Load("assets/d.txt", path, null)!).text);
    }

    [Fact]
    public void Two_async_loads_of_one_bundle_open_it_once()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        var got = new List<object?>();
        _f.Mgr.LoadAsync("assets/d.txt", _f.Paths["game/res/d.ab"], null, got.Add);
        // No frame is stepped between the two calls, so the second request arrives before the
        // first has been answered and must join it.
        _f.Mgr.LoadAsync("assets/d.txt", _f.Paths["game/res/d.ab"], null, got.Add);
        _f.StepUntil(() => got.Count == 2);
        Assert.All(got, o => Assert.Equal("D", ((TextAsset)o!).text));
        Assert.Single(_f.Console.With("[ResourceManager] LoadAssetBundle : "));
        // Only the loads' own errors count: other managers may report on their state meanwhile.
        Assert.DoesNotContain(_f.Console.Entries, e => e.Type == LogType.Error &&
            (e.Text.Contains("[ResourceManager]", StringComparison.Ordinal) || e.Text.Contains("AssetBundle", StringComparison.Ordinal) || e.Text.Contains("archive", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each kind of damage is tried with both loading paths, which log failures under different
    /// prefixes.
    /// </summary>
    public static TheoryData<string, bool> Damage => new() { { "truncated", false }, { "bitflip", false }, { "truncated", true }, { "bitflip", true } };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_saved_bundle_fails_once_is_moved_aside_and_the_next_load_reads_the_packaged_copy(string damage, bool async)
    {
        WriteChain(_f.PlatformDir);
        var path = _f.Paths["game/res/d.ab"];
        var good = File.ReadAllBytes(Path.Combine(_f.PlatformDir, path));
        // Truncation drops the last nine bytes. The other case changes a single bit in the middle
        // and leaves the length as it was, so a check of the size could not find it.
        var bad = damage == "truncated" ? good[..^9] : good.ToArray();
        if (damage == "bitflip") { bad[bad.Length / 2] ^= 0x04; }
        var saved = ContentSandbox.Write(_f.SaveDir, path, bad);
        _f.Mgr.LoadManifest();
        var failLine = async ? "[ResourceManager] DoLoadAssetBundle Fail: " : "[ResourceManager] DoLoadAb Fail: ";

        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (async)
            {
                var finished = false;
                _f.Mgr.StartRoutine(_f.Mgr.LoadAbAsync(path, 0, () => finished = true));
                _f.StepUntil(() => finished);
            }
            else
            {
                _f.Mgr.LoadAb(path);
            }
            // The first attempt fails on the damaged saved file and moves it aside; the second finds the packaged copy.
            Assert.Equal(attempt == 1, _f.Mgr.loadedAssetDict.ContainsKey("game/res/d.ab"));
        }
        // Exactly one failure line over both attempts: the second must not try the damaged file
        // again.
        Assert.Equal([failLine + path], _f.Console.With(failLine).Select(e => e.Text));
        // The set records the full path in the save folder, not the listed one, so the packaged
        // copy under the same listed path can still be used.
        Assert.Contains(saved, _f.Mgr.missingAb);
        Assert.False(File.Exists(saved));
        // The damaged file is renamed with a suffix and its bytes are kept as they were.
        Assert.Equal(bad, File.ReadAllBytes(saved + ReleaseVerifier.SetAsideSuffix));
        // The game goes on: other bundles still load.
        Assert.NotNull(_f.Mgr.LoadAb(_f.Paths["game/res/c.ab"]));
    }

    [Fact]
    public void A_sync_load_of_a_bundle_in_flight_says_so()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        var done = false;
        _f.Mgr.StartRoutine(_f.Mgr.LoadAbAsync(_f.Paths["game/res/d.ab"], 0, () => done = true));
        // Called with no frame in between, so the routine must have registered its load by the
        // time StartRoutine returned. The synchronous call logs and leaves that load to finish.
        _f.Mgr.DoLoadAb(_f.Paths["game/res/d.ab"]);
        Assert.Single(_f.Console.With("[ResourceManager] Can't Load Ab. It's already loading. \n " + _f.Paths["game/res/d.ab"]));
        _f.StepUntil(() => done);
    }

    [Fact]
    public void Missing_files_with_dependencies_respect_the_packaged_test()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        _f.Mgr.SetCheckPackageAb(_ => true);
        // With each bundle reported as packaged, the dependencies drop out of the answer, but the
        // requested bundle stays because it is not in the save folder.
        Assert.Equal([_f.Paths["game/res/a.ab"]], _f.Mgr.GetNoExistAbWithDep(_f.Paths["game/res/a.ab"])!);
        _f.Mgr.SetCheckPackageAb(null);
        // Without the test, dependencies come first and the requested bundle last: b, c, a.
        Assert.Equal([_f.Paths["game/res/b.ab"], _f.Paths["game/res/c.ab"], _f.Paths["game/res/a.ab"]], _f.Mgr.GetNoExistAbWithDep(_f.Paths["game/res/a.ab"])!);
        ContentSandbox.Write(_f.SaveDir, _f.Paths["game/res/d.ab"], File.ReadAllBytes(Path.Combine(_f.PlatformDir, _f.Paths["game/res/d.ab"])));
        // A bundle already in the save folder gives null, not an empty list, so callers must check
        // for null.
        Assert.Null(_f.Mgr.GetNoExistAbWithDep(_f.Paths["game/res/d.ab"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_everything_while_a_load_is_in_flight(bool includeAsync)
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        var calls = 0;
        _f.Mgr.LoadAsync("assets/d.txt", _f.Paths["game/res/d.ab"], null, _ => calls++);
        // The request is held here because the unload below may take it out of the map.
        var request = Assert.Single(_f.Mgr.loadingAssetDict).Value;
        _f.Mgr.UnloadAssetBundles(false, includeAsync);
        if (includeAsync)
        {
            Assert.Empty(_f.Mgr.loadingAssetDict);
            // The file read is not cancelled: the request still completes, and the bundle it
            // delivers must then be unloaded and never reach the loaded map.
            _f.StepUntil(() => request.isDone);
            // Further frames would reveal a late callback, which must not come once the request
            // was dropped.
            _f.Loop.Step(3);
            Assert.True(request.assetBundle!.IsUnloaded);
            Assert.DoesNotContain(request.assetBundle, AssetBundle.GetAllLoadedAssetBundles());
            Assert.Equal(0, calls);
            Assert.Empty(_f.Mgr.loadedAssetDict);
        }
        else
        {
            // A load left in flight finishes normally, with one callback and its bundle in the
            // loaded map.
            _f.StepUntil(() => calls == 1);
            Assert.True(_f.Mgr.loadedAssetDict.ContainsKey("game/res/d.ab"));
        }
        // Both variants clear the name map and manifests, whether or not loads in flight are
        // dropped.
        Assert.Empty(_f.Mgr.abHashMap);
        Assert.Empty(_f.Mgr.ManifestMap);
    }

    [Fact]
    public void Unloading_one_bundle_keeps_its_dependencies()
    {
        WriteChain(_f.PlatformDir);
        _f.Mgr.LoadManifest();
        _f.Mgr.LoadAb(_f.Paths["game/res/a.ab"]);
        var text = _f.Mgr.Load("assets/a.txt", _f.Paths["game/res/a.ab"], null);
        _f.Mgr.UnloadAssetBundleFile("game/res/a.ab", true);
        // Unloading a name that is not loaded writes a log line and changes nothing else.
        _f.Mgr.UnloadAssetBundleFile("game/res/none.ab", true);
        // As the bundle was unloaded with true, its asset now compares equal to null although the
        // variable still refers to it.
        Assert.True(text == null);
        Assert.Equal(["game/res/b.ab", "game/res/c.ab"], _f.Mgr.loadedAssetDict.Keys.Order());
        Assert.Single(_f.Console.With("[UnloadAssetBundleFile] game/res/none.ab"));
    }

    [Fact]
    public void A_json_manifest_in_the_list_is_read_too()
    {
        WriteChain(_f.PlatformDir);
        // Dependencies are given as indexes into "Abs": entry 0, x, depends on entry 1, y.
        var json = """{ "Abs": ["game/res/x.ab", "game/res/y.ab"], "Deps": { "0": [1], "1": [] } }""";
        ContentSandbox.Write(_f.PlatformDir, "windows_j1.json", System.Text.Encoding.UTF8.GetBytes(json));
        // The size field takes the character count, which equals the byte count because the text
        // is plain ASCII.
        File.AppendAllText(Path.Combine(_f.PlatformDir, "version.txt"), "windows_j1.json|x|" + json.Length + "\n");
        _f.Mgr.LoadManifest();
        Assert.Equal(2, _f.Mgr.ManifestMap.Count);
        // The JSON entry stands last in the list and its manifest becomes the current one, while
        // the first stays reachable through ManifestMap.
        Assert.Equal(["game/res/y.ab"], _f.Mgr.assetBundleManifest!.GetAllDependencies("game/res/x.ab"));
        Assert.Equal(["game/res/b.ab", "game/res/c.ab"], _f.Mgr.ManifestMap[0].GetAllDependencies("game/res/a.ab"));
    }

    [Fact]
    public void FixVer_without_a_saved_list_answers_false()
    {
        // Nothing was written to the save folder, so FixVer finds no list there, logs that and
        // returns false.
        Assert.False(_f.Mgr.FixVer());
        Assert.Single(_f.Console.With("Saved Version is not exists."));
    }
}

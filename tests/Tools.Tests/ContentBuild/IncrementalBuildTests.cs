/*
 * Checks that the content build's cache saves work without changing the result. The tests build a
 * fixture project, edit an input, an output or the cache itself, build again into the same
 * folders, and compare with a clean build made in fresh folders. What was rebuilt is read from the
 * build's log, and file times show what was written again. A counting wrapper around the Lua
 * runner shows which paths and scripts still reach Lua on a rebuild. One further test keeps the
 * build's own reader of the packing rules in step with the rules type.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using ZU;

namespace Tools.Tests.ContentBuild;

/// <summary>
/// Rebuilds into the same folders through the build cache: after every kind of edit the output must
/// be, file for file and byte for byte, what a clean build of the same project gives; only the
/// bundles an edit feeds are made again, and a file whose bytes stay keeps its time.
/// </summary>
[Collection(ContentBuildCollection.Name)]
public sealed partial class IncrementalBuildTests : IDisposable
{
    private readonly ContentFixture _f = new();
    /// <summary>
    /// Numbers the clean builds, so that each goes into folders that do not exist yet and finds no
    /// cache there.
    /// </summary>
    private int _clean;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _f.Dispose();
    }

    /// <summary>
    /// The cache lies under the packaged folder but beside the windows folder, so Files and Times,
    /// which look inside windows, leave it out of every comparison.
    /// </summary>
    private string CacheFile => Path.Combine(_f.Packaged, ".contentbuild", "windows.cache");

    /// <summary>
    /// Picks the bundle name out of a progress line: "[1/2] game/res/text.ab: ..." gives
    /// game/res/text.ab. Multiline lets ^ match at the start of each line of the log.
    /// </summary>
    [GeneratedRegex(@"^\[\d+/\d+\] (\S+):", RegexOptions.Multiline)]
    private static partial Regex BundleLine();

    /// <summary>
    /// Keeps the order of the log, and gives an empty array when no bundle was made.
    /// </summary>
    private static string[] Rebuilt(string output) => BundleLine().Matches(output).Select(m => m.Groups[1].Value).ToArray();

    // Each output file under both platform folders with its bytes.
    private static SortedDictionary<string, byte[]> Files(string packaged, string release) =>
        new(new[] { ("packaged", Path.Combine(packaged, "windows")), ("release", Path.Combine(release, "windows")) }
            .Where(d => Directory.Exists(d.Item2))
            .SelectMany(d => Directory.EnumerateFiles(d.Item2, "*", SearchOption.AllDirectories).Select(p => (Key: d.Item1 + "/" + Path.GetRelativePath(d.Item2, p), Path: p)))
            .ToDictionary(x => x.Key, x => File.ReadAllBytes(x.Path)), StringComparer.Ordinal);

    /// <summary>
    /// Uses the same keys as Files, so a path found there can be looked up here. Both output
    /// folders must exist, since enumerating a missing one throws; call it after a build.
    /// </summary>
    private Dictionary<string, DateTime> Times() =>
        new[] { ("packaged", _f.PackagedWindows), ("release", _f.ReleaseWindows) }
            .SelectMany(d => Directory.EnumerateFiles(d.Item2, "*", SearchOption.AllDirectories).Select(p => (Key: d.Item1 + "/" + Path.GetRelativePath(d.Item2, p), Path: p)))
            .ToDictionary(x => x.Key, x => File.GetLastWriteTimeUtc(x.Path));

    /// <summary>A clean build of the project as it is now, into new folders; the output must equal the rebuilt one.</summary>
    private void AssertSameAsCleanBuild()
    {
        _clean++;
        // These folders lie beside the project, not in it, so they do not become inputs of the
        // next build.
        var packaged = Path.Combine(_f.Root, "clean-packaged-" + _clean);
        var release = Path.Combine(_f.Root, "clean-release-" + _clean);
        var err = new StringWriter();
        var code = global::ContentBuild.ContentBuildCli.Run([_f.Project, "--packaged", packaged, "--release", release], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        var expected = Files(packaged, release);
        var actual = Files(_f.Packaged, _f.Release);
        // Comparing the names first catches files that are missing or left over, such as the
        // bundle of a deleted asset, and means the lookup in actual below finds every path.
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (path, bytes) in expected)
        {
            if (path == "release/" + ReleaseManifest.SignatureFileName) { continue; }
            Assert.True(bytes.AsSpan().SequenceEqual(actual[path]), path + " differs from a clean build's");
        }
        // Signatures are randomised: the rebuilt one must sign the same manifest with the same key.
        var publicKey = Convert.FromBase64String(JsonDocument.Parse(actual["packaged/buildInfo.json"]).RootElement.GetProperty(ReleaseManifest.BuildInfoKey).GetString()!);
        var signature = ReleaseVerifier.DecodeSignature(System.Text.Encoding.ASCII.GetString(actual["release/" + ReleaseManifest.SignatureFileName]));
        // CheckSignature returns null when the signature holds, and otherwise something that says
        // why not. The public key comes from the rebuilt buildInfo.json, so this also shows that
        // the packaged key and the signature belong together.
        Assert.Null(ReleaseManifest.CheckSignature(actual["release/" + ReleaseManifest.FileName], signature, publicKey));
    }

    /// <summary>
    /// Replaces the text of an existing file. With keepTime the old write time, read before the
    /// write, is put back; if the new text is also as long as the old, as with "hello again" and
    /// "HELLO AGAIN", neither size nor time gives the edit away and the build has to look at the
    /// content.
    /// </summary>
    private static void Touch(string path, string text, bool keepTime = false)
    {
        var time = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        if (keepTime) { File.SetLastWriteTimeUtc(path, time); }
    }

    // Applied in this order to one project; the bundles each rebuild must make again (null: a full build).
    private static readonly (string Name, Action<ContentFixture> Edit, string[]? Rebuilt)[] EditSteps =
    [
        ("nothing", _ => { }, []),
        ("change a text", f => f.Write("Assets/Game/Res/Text/hello.txt", "hello again\n"), ["game/res/text.ab"]),
        ("same size and time", f => Touch(Path.Combine(f.Project, "Assets/Game/Res/Text/hello.txt"), "HELLO AGAIN\n", keepTime: true), ["game/res/text.ab"]),
        ("add an asset", f => f.Write("Assets/Game/Res/Text/more.txt", "more\n"), ["game/res/text.ab"]),
        ("add a bundle", f => f.WriteBytes("Assets/Game/Res/Audio/beep.bytes", [1, 2, 3]), ["game/res/audio.ab"]),
        ("delete a bundle's last asset", f => File.Delete(Path.Combine(f.Project, "Assets/Game/Res/Audio/beep.bytes")), []),
        ("rename an asset", f => File.Move(Path.Combine(f.Project, "Assets/Game/Res/Text/more.txt"), Path.Combine(f.Project, "Assets/Game/Res/Text/extra.txt")), ["game/res/text.ab"]),
        ("delete an asset", f => File.Delete(Path.Combine(f.Project, "Assets/Game/Res/Text/extra.txt")), ["game/res/text.ab"]),
        ("change what a template refers to", f => f.Write("Assets/Game/Res/UI/Icons.png.import",
            """{ "mode": "sheet", "pixelsPerUnit": 4, "sprites": [ { "name": "Gold", "rect": [0, 0, 2, 2] }, { "name": "gem", "rect": [2, 0, 2, 2] } ] }"""), ["game/res/ui.ab"]),
        ("change a script", f => f.Write("Assets/Game/Lua/Main.lua", "return 'main, edited'\n"), ["game/scripts/game.ab"]),
        ("change a copied file", f => f.Write("Assets/Game/Raw/LanguageConfig.json", "{ \"a\": 1 }"), []),
        ("add an ignored file", f => f.Write("Assets/Game/Res/Work/notes.txt", "ignored"), []),
        ("change the pack rule", f => f.Write("Assets/Game/Lua/PackRule/ResPackRule.lua", """
            local R = {}
            function R.GetPackPath(path)
                if string.find(path, "Sprites") then return "game/res/ui.ab" end
                local dir = string.match(path, "^(.*)/[^/]*$") or path
                return string.lower(dir) .. ".ab"
            end
            return R
            """), null),
        ("change the settings", f => f.Write("content.json", $$"""{ "version": "1.2.4", "key": "{{ContentFixture.KeyHex}}", "buildInfo": { "dev": true } }"""), null),
        ("nothing again", _ => { }, []),
    ];

    /// <summary>
    /// Runs the steps of EditSteps one after another on a single project, so each step starts from
    /// the output and cache of the one before. Their order matters: "rename an asset", for one,
    /// needs the file that "add an asset" wrote.
    /// </summary>
    [Fact]
    public void Every_rebuild_after_a_series_of_edits_equals_a_clean_build_and_rewrites_only_what_changed()
    {
        var (code, output, err) = _f.Build();
        Assert.True(code == 0, err);
        Assert.Contains("Full build (no build cache yet)", output);
        foreach (var (name, edit, rebuilt) in EditSteps)
        {
            // Bytes and times are taken before the edit and the build, as the state that the
            // rebuilt output is held against.
            var before = Files(_f.Packaged, _f.Release);
            var times = Times();
            edit(_f);
            (code, output, err) = _f.Build();
            Assert.True(code == 0, name + ": " + err);
            // A null list stands for a full build, after edits that can affect any bundle.
            // Otherwise the log must name exactly the listed bundles in that order, and an empty
            // list means that no bundle was made.
            if (rebuilt == null) { Assert.Contains("Full build", output); }
            else { Assert.Equal(rebuilt, Rebuilt(output)); }
            AssertSameAsCleanBuild();
            // A full build is exempt from the check on file times.
            if (rebuilt != null)
            {
                // A file with the bytes it had keeps its time: nothing is written that need not be.
                foreach (var (path, bytes) in Files(_f.Packaged, _f.Release))
                {
                    // Files that are new or whose bytes changed are passed over. The key is turned
                    // back into a path by swapping its first part for the real folder:
                    // "release/version.txt" becomes the release folder, then windows, then
                    // version.txt.
                    if (before.TryGetValue(path, out var old) && old.AsSpan().SequenceEqual(bytes)) { Assert.True(times[path] == File.GetLastWriteTimeUtc(Path.Combine(path.StartsWith("packaged/", StringComparison.Ordinal) ? _f.Packaged : _f.Release, "windows", path[(path.IndexOf('/') + 1)..])), $"{name}: {path} was written again"); }
                }
            }
            if (rebuilt is [])
            {
                // An empty list is not enough to expect this message: deleting a bundle or
                // changing a copied file makes no bundle either, yet the output changes. So it is
                // asked for in the two steps that edit nothing.
                Assert.True(name is not ("nothing" or "nothing again") || output.Contains("Everything was up to date", StringComparison.Ordinal), name + ": " + output);
            }
        }
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below; a name added here needs a case
    /// there, or the cache stays intact.
    /// </summary>
    public static TheoryData<string> BadCaches => ["missing", "truncated", "one byte changed", "not a cache", "for other folders"];

    [Theory]
    [MemberData(nameof(BadCaches))]
    public void A_cache_that_cannot_be_trusted_means_a_full_build(string damage)
    {
        Assert.Equal(0, _f.Build().Code);
        // The edit comes before the damage, so the output on disk is already out of date, and a
        // build that wrongly took it as current would fail the comparison at the end.
        _f.Write("Assets/Game/Res/Text/hello.txt", "changed behind a bad cache\n");
        var bytes = File.ReadAllBytes(CacheFile);
        switch (damage)
        {
            case "missing": File.Delete(CacheFile); break;
            case "truncated": File.WriteAllBytes(CacheFile, bytes[..(bytes.Length / 2)]); break;
            case "one byte changed":
                // Flips a single bit in the middle of the file and leaves its length as it was.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(CacheFile, bytes);
                break;
            case "not a cache": File.WriteAllText(CacheFile, "{ \"hello\": 1 }"); break;
            case "for other folders":
                // This cache is intact, but was written for other output folders. It is made after
                // the edit, so it already knows the new text, while the output under test still
                // holds the old one; going by its record of the inputs alone would leave that text
                // in place.
                var other = Path.Combine(_f.Root, "other-packaged");
                Assert.Equal(0, global::ContentBuild.ContentBuildCli.Run([_f.Project, "--packaged", other, "--release", Path.Combine(_f.Root, "other-release")], new StringWriter(), new StringWriter()));
                File.Copy(Path.Combine(other, ".contentbuild", "windows.cache"), CacheFile, true);
                break;
        }
        var (code, output, err) = _f.Build();
        Assert.True(code == 0, err);
        // The log puts a reason after these words, as in "Full build (no build cache yet)", and
        // the reason is left open here.
        Assert.Contains("Full build", output);
        AssertSameAsCleanBuild();
    }

    public static TheoryData<string> HandEdits => ["a bundle deleted", "a bundle overwritten", "the version list overwritten", "the signature deleted", "a copied file deleted"];

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void An_output_changed_by_hand_is_made_again(string edit)
    {
        Assert.Equal(0, _f.Build().Code);
        // Bundle file names carry a suffix after text_, so the name is looked up in the version
        // list, where it is the part of the line before the first '|'. The same relative name is
        // then used in both output folders.
        var bundle = File.ReadAllText(Path.Combine(_f.PackagedWindows, "version.txt")).Split('\n').First(l => l.StartsWith("game/res/text_", StringComparison.Ordinal)).Split('|')[0];
        switch (edit)
        {
            case "a bundle deleted": File.Delete(Path.Combine(_f.ReleaseWindows, bundle)); break;
            case "a bundle overwritten": File.WriteAllText(Path.Combine(_f.PackagedWindows, bundle), "not a bundle"); break;
            case "the version list overwritten": File.WriteAllText(Path.Combine(_f.ReleaseWindows, "version.txt"), "0.0.1\n"); break;
            case "the signature deleted": File.Delete(Path.Combine(_f.ReleaseWindows, ReleaseManifest.SignatureFileName)); break;
            case "a copied file deleted": File.Delete(Path.Combine(_f.PackagedWindows, "Game/Raw/LanguageConfig.json")); break;
        }
        // No input has changed since the first build, so only by looking at the output files
        // themselves can the build notice the damage.
        var (code, _, err) = _f.Build();
        Assert.True(code == 0, err);
        AssertSameAsCleanBuild();
    }

    /// <summary>
    /// Each row holds the input to edit, its new content (empty means delete it), the asset the
    /// error must name and a text the error must contain. The first row drops the sprite Gold from
    /// the sheet and the second deletes coin.png; Coin.prefab refers to both.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenReferences => new()
    {
        { "Assets/Game/Res/UI/Icons.png.import", """{ "mode": "sheet", "sprites": [ { "name": "gem", "rect": [2, 0, 2, 2] } ] }""", "Assets/Game/Res/Prefabs/Coin.prefab", "\"gold\"" },
        { "Assets/Game/Res/Sprites/coin.png", "", "Assets/Game/Res/Prefabs/Coin.prefab", "assets/game/res/sprites/coin.png" },
    };

    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void An_edit_that_breaks_an_unchanged_template_fails_the_rebuild_as_it_fails_a_full_build(string file, string content, string named, string says)
    {
        Assert.Equal(0, _f.Build().Code);
        var before = Files(_f.Packaged, _f.Release);
        if (content.Length == 0) { File.Delete(Path.Combine(_f.Project, file)); }
        else { _f.Write(file, content); }
        var (code, _, err) = _f.Build();
        Assert.Equal(1, code);
        // The error names the prefab that holds the reference, not the edited file. The prefab has
        // not changed, so the build must check its references even where it has no other reason to
        // make it again.
        Assert.Contains("error: " + named, err);
        Assert.Contains(says, err);
        var after = Files(_f.Packaged, _f.Release);
        // A failed build must leave the earlier output as it was, signature included, with no file
        // added, removed or altered.
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, b => Assert.Equal(b.Value, after[b.Key]));
        // The cache still describes that output, so fixing the edit rebuilds from it.
        _f.Write("Assets/Game/Res/UI/Icons.png.import", """{ "mode": "sheet", "pixelsPerUnit": 2, "sprites": [ { "name": "Gold", "rect": [0, 0, 2, 2] }, { "name": "gem", "rect": [2, 0, 2, 2] } ] }""");
        // Both inputs are put back whichever row ran; for the one that was not touched this writes
        // the same bytes again.
        _f.WriteBytes("Assets/Game/Res/Sprites/coin.png", ContentFixture.Png(2, 2));
        Assert.Equal(0, _f.Build().Code);
        AssertSameAsCleanBuild();
    }

    [Fact]
    public void Lua_runs_only_for_paths_the_pack_rule_has_not_answered_and_scripts_that_changed()
    {
        var runner = new CountingRunner();
        // Passes the shared runner to the build through the factory argument, so calls from
        // several builds are counted in one place.
        int Build()
        {
            var err = new StringWriter();
            var code = global::ContentBuild.ContentBuildCli.Run([_f.Project, "--packaged", _f.Packaged, "--release", _f.Release], new StringWriter(), err, () => runner);
            Assert.True(code == 0, err.ToString());
            return code;
        }
        using var lua = runner.Scope();
        Build();
        // The rules are loaded once. The five paths are Icons.png, coin.png, Coin.prefab,
        // Main.scene and hello.txt: ignored and directly copied files do not reach the pack rule,
        // nor does the .import file. The six scripts are the five under Lua and its subfolders
        // plus ResPackRule.lua itself.
        Assert.Equal((1, 5, 6), (runner.Loads, runner.PackPaths.Count, runner.Scripts.Count));

        // Each row gives an edit with the paths and scripts that may reach Lua after it. Changing
        // the text of hello.txt asks nothing, because its path already has an answer and the
        // answer depends on the path alone.
        foreach (var (edit, packPaths, scripts) in new (Action Edit, string[] PackPaths, string[] Scripts)[]
        {
            (() => { }, [], []),
            (() => _f.Write("Assets/Game/Res/Text/new.txt", "new\n"), ["Assets/Game/Res/Text/new.txt"], []),
            (() => _f.Write("Assets/Game/Res/Text/hello.txt", "changed\n"), [], []),
            (() => _f.Write("Assets/Game/Lua/core/Util.lua", "return 'core, edited'\n"), [], ["Assets/Game/Lua/core/Util.lua"]),
        })
        {
            // Cleared before each build, so the lists hold the calls of that build and not those
            // of earlier ones.
            runner.PackPaths.Clear();
            runner.Scripts.Clear();
            edit();
            Build();
            Assert.Equal(packPaths, runner.PackPaths);
            Assert.Equal(scripts, runner.Scripts);
        }
    }

    /// <summary>
    /// Compares property names by reflection, sorted so that the order of declaration does not
    /// matter. Lua is left out of the comparison, so the reader need not have it.
    /// </summary>
    [Fact]
    public void The_build_reads_every_setting_of_the_packing_rules()
    {
        // The build reads the file through its own generated reader; a setting added to the rules must be read there too.
        var settings = typeof(PackingRules).GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.Name != nameof(PackingRules.Lua)).Select(p => p.Name).Order();
        var read = typeof(global::ContentBuild.ContentBuilder).Assembly.GetType("ContentBuild.PackingRulesFile")!.GetProperties().Select(p => p.Name).Order();
        Assert.Equal(settings, read);
        // The sample holds a comment, an unknown setting and a trailing comma, which the reader
        // must accept. It leaves out ABExtension, so the .ab expected below is the default.
        var rules = global::ContentBuild.PackingRulesFile.Read("""{ "TargetName": "android", /* a comment */ "IgnorePaths": ["a/"], "SeparateResDependPaths": ["b/"], "Unknown": 1, }""");
        Assert.Equal(("android", "a/", "b/", ".ab"), (rules.TargetName, rules.IgnorePaths.Single(), rules.SeparateResDependPaths!.Single(), rules.ABExtension));
    }

    /// <summary>
    /// Records each call and hands it on to the real Lua runner, so the builds give their normal
    /// output while the test sees what was asked.
    /// </summary>
    private sealed class CountingRunner : global::ContentBuild.IPackRuleRunner
    {
        private readonly global::ContentBuild.LuaPackRuleRunner _inner = new();

        public int Loads { get; private set; }
        public List<string> PackPaths { get; } = [];
        public List<string> Scripts { get; } = [];

        public void LoadRules(global::ContentBuild.ContentProject project, PackingRules rules)
        {
            Loads++;
            _inner.LoadRules(project, rules);
        }

        public string? GetPackPath(PackingRules rules, string assetPath)
        {
            PackPaths.Add(assetPath);
            return _inner.GetPackPath(rules, assetPath);
        }

        public string? CheckScript(string file, byte[] code)
        {
            Scripts.Add(file);
            return _inner.CheckScript(file, code);
        }

        // Not disposable to the CLI, which would end it after the first build; the test ends it.
        public LuaPackRuleRunnerScope Scope() => new(_inner);
    }

    private readonly struct LuaPackRuleRunnerScope(global::ContentBuild.LuaPackRuleRunner runner) : IDisposable
    {
        public void Dispose() => runner.Dispose();
    }
}

/*
 * Runs whole content builds on a small project made by ContentFixture and inspects what lands in
 * the packaged and release folders. Most tests call the fixture's Build, check the exit code, then
 * read version.txt to find the hashed bundle names and open those bundles through the engine as a
 * player would. Others overwrite one project file with bad content, or call the command line
 * directly, and check the exit code and message. Bundles opened by a test stay in the engine's
 * process-wide registry until they are unloaded, so cleanup after each test is part of the design.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Engine;
using ZU;

namespace Tools.Tests.ContentBuild;

[Collection(ContentBuildCollection.Name)]
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// builds in its own fixture and may overwrite project files freely.
    /// </summary>
    private readonly ContentFixture _f = new();

    public void Dispose()
    {
        // Bundles go before the fixture because they were opened from files in its folders, and a
        // name left open here could not be opened again by the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        _f.Dispose();
    }

    /// <summary>
    /// Element 0 is the version; each later element is one bundle entry with fields separated by
    /// '|', the hashed path first. Dropping empty entries removes the one after the final newline.
    /// </summary>
    private string[] VersionLines() => File.ReadAllText(Path.Combine(_f.PackagedWindows, "version.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Finds a bundle without knowing its hash. Callers end the prefix with the underscore that
    /// precedes the hash, so "game/res/ui_" matches only that bundle and not a longer name starting
    /// with "ui". Throws when no entry matches. The bundle stays open until the caller or Dispose
    /// unloads it.
    /// </summary>
    private AssetBundle Open(string prefix)
    {
        var entry = VersionLines().Skip(1).First(l => l.StartsWith(prefix, StringComparison.Ordinal)).Split('|')[0];
        return AssetBundle.LoadFromFile(Path.Combine(_f.PackagedWindows, entry))!;
    }

    [Fact]
    public void Builds_packaged_data_and_a_release()
    {
        var (code, output, err) = _f.Build();
        Assert.True(code == 0, err);
        Assert.Contains("[1/", output);
        // The cipher key must not leak into the console output of a build.
        Assert.DoesNotContain(ContentFixture.KeyHex, output + err);

        var lines = VersionLines();
        Assert.Equal("1.2.3", lines[0]);
        var entries = lines.Skip(1).Select(l => new ResourceInfo(l)).ToList();
        // The comparison is order-sensitive: content bundles in sorted order, then the manifest
        // bundle "windows.ab" at the end. Names are compared without their hashes, so a change of
        // content alone does not break this list.
        Assert.Equal(
            ["game/res/framework/launcher.ab", "game/res/prefabs.ab", "game/res/scenes.ab", "game/res/sprites.ab", "game/res/text.ab", "game/res/ui.ab",
             "game/scripts/bootstrap.ab", "game/scripts/core.ab", "game/scripts/game.ab", "game/updater.ab", "windows.ab"],
            entries.Select(e => e.Name));
        foreach (var e in entries)
        {
            var file = File.ReadAllBytes(Path.Combine(_f.PackagedWindows, e.FullName));
            // The listed size is that of the packaged file. The release copy is four bytes longer:
            // an entry of 1000 goes with a release file of 1004.
            Assert.Equal(e.Size, file.Length);
            // The release copy carries the content CRC header in front of the same bytes.
            var rel = File.ReadAllBytes(Path.Combine(_f.ReleaseWindows, e.FullName));
            Assert.Equal(file, rel[4..]);
            Assert.Equal(Encryption.CalcCrc32(file, file.Length), BinaryPrimitives.ReadUInt32LittleEndian(rel));
            Assert.True(VersionList.HasCrcHeader(rel));
        }
        // The version list itself gets no CRC header; both copies are the same bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.PackagedWindows, "version.txt")), File.ReadAllBytes(Path.Combine(_f.ReleaseWindows, "version.txt")));

        // Build information: the project's settings and the key; the release does not publish it.
        var info = JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.PackagedWindows, "buildInfo.json"))).RootElement;
        Assert.Equal("test", info.GetProperty("branch").GetString());
        Assert.True(info.GetProperty("dev").GetBoolean());
        Assert.Equal(ContentFixture.KeyHex, info.GetProperty("secretKey").GetString());
        Assert.False(File.Exists(Path.Combine(_f.ReleaseWindows, "buildInfo.json")));

        // Ignored files stay out; directly copied files are copied as they are.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_f.PackagedWindows, "Game/Raw/LanguageConfig.json")));
        var ui = Open("game/res/ui_");
        Assert.Equal(["assets/game/res/ui/icons.png"], ui.GetAllAssetNames());
    }

    [Fact]
    public void Script_chunks_are_enciphered_where_the_lua_manager_looks()
    {
        Assert.Equal(0, _f.Build().Code);
        // Needed before Decrypt below. The build enciphers with the fixture's key, so the chunks
        // can be read only under that same key.
        Encryption.Configure(ContentFixture.KeyHex);
        // Each row gives a bundle prefix, the asset path of a chunk and its expected source. A
        // null source checks only that the chunk is present.
        foreach (var (bundle, asset, text) in new[]
        {
            ("game/scripts/game_", "assets/toolgen/game/main.bytes", "return 'main'\n"),
            ("game/scripts/game_", "assets/toolgen/game/packrule/respackrule.bytes", null),
            ("game/scripts/bootstrap_", "assets/toolgen/bootstrap/bootstrap.bytes", "return 'boot'\n"),
            ("game/scripts/core_", "assets/toolgen/core/util.bytes", "return 'core'\n"),
            ("game/res/framework/launcher_", "assets/toolgen/launcher/launcher.bytes", "return 'launcher'\n"),
            ("game/updater_", "assets/toolgen/updater/updater.bytes", "return 'updater'\n"),
        })
        {
            var ab = Open(bundle);
            var chunk = ab.LoadAsset<TextAsset>(asset);
            Assert.True(chunk != null, asset + " missing from " + bundle);
            // Decryption gets its own copy, so it cannot alter the array the asset handed out.
            var bytes = (byte[])chunk!.bytes.Clone();
            if (text != null)
            {
                // Shows that the chunk is not stored as plain text; the next check shows that it
                // still holds the right script.
                Assert.NotEqual(Encoding.UTF8.GetBytes(text), bytes);
                Assert.Equal(text, Encoding.UTF8.GetString(Encryption.Decrypt(bytes, false)));
            }
            // Must happen inside the loop: the first two rows open the same bundle, and a bundle
            // name can be open only once.
            ab.Unload(true);
        }
    }

    [Fact]
    public void Manifest_holds_dependencies_from_asset_references()
    {
        Assert.Equal(0, _f.Build().Code);
        var m = Open("windows_").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["game/res/sprites.ab", "game/res/ui.ab"], m.GetAllDependencies("game/res/prefabs.ab"));
        // The hash in the listed file name must equal the one in the manifest, so the two ways of
        // identifying a bundle version cannot drift apart.
        var hashed = VersionLines().First(l => l.StartsWith("game/res/ui_", StringComparison.Ordinal)).Split('|')[0];
        Assert.Equal(ZuManifest.GetHashWithoutName(hashed), m.GetAssetBundleHash("game/res/ui.ab").ToString());
    }

    [Fact]
    public void References_inside_a_template_point_at_its_own_objects_and_components()
    {
        Assert.Equal(0, _f.Build().Code);
        // The prefab bundle depends on these two, so they are opened before anything is loaded
        // from it. The results can be dropped because open bundles are held in the registry.
        Open("game/res/ui_");
        Open("game/res/sprites_");
        var coin = Open("game/res/prefabs_").LoadAsset<SceneObject>("Assets/Game/Res/Prefabs/Coin.prefab")!;
        var spin = coin.GetComponent<TestSpin>()!;
        var glow = coin.Transform.GetChild(0).SceneObject.GetComponent<TestGlow>()!;
        // Identity, not equality: a reference that led to a second copy of the object or component
        // would fail here. One reference points at its own root object, the other from a child up
        // to a component on the root.
        Assert.Same(coin, spin.self);
        Assert.Same(spin, glow.spin);
        Assert.Equal(2.5f, spin.speed);
    }

    [Fact]
    public void Rebuilding_gives_byte_identical_output()
    {
        Assert.Equal(0, _f.Build().Code);
        // The second build writes over the output of the first, so this also covers building into
        // folders that already hold a build.
        var first = Snapshot(_f.Root);
        Assert.Equal(0, _f.Build().Code);
        Assert.Equal(first, Snapshot(_f.Root));
    }

    /// <summary>
    /// Maps each relative path in both output folders to the SHA-256 of its content, so an added,
    /// missing or changed file makes two snapshots differ.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        new[] { "packaged", "release" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*", SearchOption.AllDirectories))
            .ToDictionary(p => Path.GetRelativePath(root, p), p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))));

    [Fact]
    public void Version_and_key_file_options_override_the_project()
    {
        var keyFile = Path.Combine(_f.Root, "other.key");
        // A key file may hold the key as 32 plain characters. The trailing newline is not part of
        // it, and buildInfo.json stores the bytes as 64 hex digits: "abc..." becomes "616263...".
        File.WriteAllText(keyFile, "abcdefghijklmnopqrstuvwxyz012345\n");
        var (code, _, err) = _f.Build("--version", "2.0.7", "--key-file", keyFile);
        Assert.True(code == 0, err);
        Assert.Equal("2.0.7", VersionLines()[0]);
        var info = JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.PackagedWindows, "buildInfo.json"))).RootElement;
        Assert.Equal(Convert.ToHexStringLower(Encoding.ASCII.GetBytes("abcdefghijklmnopqrstuvwxyz012345")), info.GetProperty("secretKey").GetString());
    }

    public static TheoryData<string, string, string, string> BadInputs => new()
    {
        { "Assets/Game/Res/Prefabs/Broken.prefab", "{ \"name\": \"X\", ", "Assets/Game/Res/Prefabs/Broken.prefab", "not valid JSON" },
        { "Assets/Game/Res/Prefabs/Ref.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Tools.Tests.ContentBuild.TestSpin\", \"fields\": { \"icon\": { \"asset\": \"Assets/Game/Res/UI/none.png\" } } } ] }", "Assets/Game/Res/Prefabs/Ref.prefab", "assets/game/res/ui/none.png" },
        { "Assets/Game/Res/Prefabs/Sub.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Tools.Tests.ContentBuild.TestSpin\", \"fields\": { \"icon\": { \"asset\": \"Assets/Game/Res/UI/Icons.png!ruby\" } } } ] }", "Assets/Game/Res/Prefabs/Sub.prefab", "ruby" },
        { "Assets/Game/Res/Prefabs/Id.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Tools.Tests.ContentBuild.TestSpin\", \"fields\": { \"icon\": { \"ref\": \"nobody\" } } } ] }", "Assets/Game/Res/Prefabs/Id.prefab", "nobody" },
        { "Assets/Game/Res/Prefabs/Type.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Game.NoSuch\" } ] }", "Assets/Game/Res/Prefabs/Type.prefab", "unknown component type \"Game.NoSuch\"" },
        { "Assets/Game/Res/Prefabs/Field.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Tools.Tests.ContentBuild.TestSpin\", \"fields\": { \"sped\": 1, \"speed\": \"fast\" } } ] }", "Assets/Game/Res/Prefabs/Field.prefab", "sped" },
        { "Assets/Game/Res/Prefabs/Kind.prefab", "{ \"name\": \"X\", \"components\": [ { \"type\": \"Tools.Tests.ContentBuild.TestGlow\", \"fields\": { \"spin\": { \"asset\": \"Assets/Game/Res/Text/hello.txt\" } } } ] }", "Assets/Game/Res/Prefabs/Kind.prefab", "takes a TestSpin, but that asset loads as a TextAsset" },
        { "Assets/Game/Res/UI/Bad.png", "not an image", "Assets/Game/Res/UI/Bad.png", "image" },
        { "Assets/Game/Lua/Broken.lua", "local x = = 1", "Assets/Game/Lua/Broken.lua", "compile" },
        { "Assets/Game/Lua/PackRule/ResPackRule.lua", "local R = {} function R.GetPackPath(p) error('no rule for ' .. p) end return R", "PackRule/ResPackRule.lua", "no rule for" },
        { "Assets/Game/Lua/PackRule/ResPackRule.lua", "local R = {} function R.GetPackPath(p) if string.find(p, 'Sprites') then return 'Game/Res/UI.ab' end return 'game/res/ui.ab' end return R", "Assets/Game/Res/Sprites/coin.png", "duplicate bundle name" },
        { "Assets/Game/Res/Prefabs/Lines.prefab", "{\n  \"name\": \"X\",\n  \"active\": nope\n}", "Assets/Game/Res/Prefabs/Lines.prefab", "(line 3, column " },
        { "PackingRules.json", "{\n  \"TargetName\": windows }", "PackingRules.json", "(line 2, column 17)" },
        { "Assets/Game/Res/UI/Icons.png.import", "{ \"mode\": \"sheet\",\n\n \"sprites\": [ }", "Assets/Game/Res/UI/Icons.png.import", "(line 3," },
        { "Assets/Game/Lua/PackRule/ResPackRule.lua", "local R = {} function R.PackPath(p) return 'x.ab' end return R", "Assets/Game/Lua/PackRule/ResPackRule.lua", "no function GetPackPath" },
        { "content.json", "{ \"version\": \"1.0.0\" }", "content.json", "no cipher key" },
        { "content.json", "{ \"key\": \"short\" }", "content.json", "64 hexadecimal digits" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_naming_the_file(string file, string content, string named, string says)
    {
        _f.Write(file, content);
        var (code, _, err) = _f.Build();
        Assert.Equal(1, code);
        Assert.Contains("error: " + named, err);
        Assert.Contains(says, err);
        // A refused build must leave no packaged folder behind, not even a partial one.
        Assert.False(Directory.Exists(_f.PackagedWindows));
        Assert.DoesNotContain(ContentFixture.KeyHex, err);
    }

    /// <summary>
    /// The three cases are no arguments at all, an option without its value, and an unknown option.
    /// Exit code 2 means a bad command line, while 1 means bad input or a refused build.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("project --packaged")]
    [InlineData("project --packaged a --release b --frobnicate")]
    public void Bad_usage_prints_the_usage(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var err = new StringWriter();
        Assert.Equal(2, global::ContentBuild.ContentBuildCli.Run(args, new StringWriter(), err));
        Assert.Contains("Usage: ContentBuild", err.ToString());
    }

    [Fact]
    public void A_missing_project_folder_is_a_bad_command_line()
    {
        var err = new StringWriter();
        var missing = Path.Combine(_f.Root, "no-such-project");
        Assert.Equal(2, global::ContentBuild.ContentBuildCli.Run([missing, "--packaged", _f.Packaged, "--release", _f.Release], new StringWriter(), err));
        Assert.Contains("the content project folder \"" + missing + "\" does not exist", err.ToString());
    }

    [Fact]
    public void Help_describes_every_option()
    {
        var output = new StringWriter();
        Assert.Equal(0, global::ContentBuild.ContentBuildCli.Run(["--help"], output, new StringWriter()));
        // Each option has its own line with a description after it.
        foreach (var option in new[] { "<content project>", "--packaged DIR", "--release DIR", "--version X.Y.Z", "--key-file FILE", "--signing-key FILE", "--build-time T", "--cache FILE", "--full", "--help", "ContentBuild keygen FILE" })
        {
            // An option counts as described when it starts a line and at least two blanks and some
            // text follow it. Escaping keeps the dots in "X.Y.Z" literal.
            Assert.Matches(@"(?m)^\s*" + System.Text.RegularExpressions.Regex.Escape(option) + @"\s{2,}\S", output.ToString());
        }
    }

    [Fact]
    public void What_the_packing_rules_skip_is_shown()
    {
        var (code, output, err) = _f.Build();
        Assert.True(code == 0, err);
        // Each message names both the packing rule that matched and the file, so a file missing
        // from the bundles can be traced to its rule.
        Assert.Contains("jumps over IgnorePaths Assets/Game/Res/Work/draft.txt", output);
        Assert.Contains("jumps over IgnoreExtensions Assets/Game/Res/UI/art.psd", output);
        Assert.Contains("jumps over DirectlyCopyPaths Assets/Game/Raw/LanguageConfig.json", output);
    }

    [Fact]
    public void A_foreign_output_folder_is_not_wiped()
    {
        // The output folder exists but holds only a file no build wrote, unlike the rebuild test,
        // where an earlier build may be replaced. The build must stop before deleting anything.
        Directory.CreateDirectory(_f.PackagedWindows);
        File.WriteAllText(Path.Combine(_f.PackagedWindows, "precious.txt"), "keep");
        var (code, _, err) = _f.Build();
        Assert.Equal(1, code);
        Assert.Contains("does not hold an earlier build", err);
        Assert.True(File.Exists(Path.Combine(_f.PackagedWindows, "precious.txt")));
    }
}

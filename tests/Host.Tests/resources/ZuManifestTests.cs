/*
 * Tests ZuManifest, which answers which bundles a bundle needs, directly or through others, and
 * which hash its name carries. It can be built from JSON text or wrapped around the engine's
 * AssetBundleManifest, and both forms are asked through the same methods. The JSON tests cover the
 * dependency walk, malformed text and random input. The last tests cover the conversions and the
 * splitting of names that the hash lookup rests on.
 */
using CsCheck;
using Engine.Bundles;

namespace Host.Tests.Resources;

public sealed class ZuManifestTests
{
    /// <summary>
    /// The numbers in Deps are positions in Abs: "0":[1] says that a_1.ab needs b_2.ab, which in
    /// turn needs c_3.ab.
    /// </summary>
    private const string Chain = """{"Abs":["a_1.ab","b_2.ab","c_3.ab"],"Deps":{"0":[1],"1":[2],"2":[]}}""";

    [Fact]
    public void Json_resolves_dependencies_and_hashes()
    {
        var m = new ZuManifest(Chain);
        Assert.Equal(["b_2.ab", "c_3.ab"], m.GetAllDependencies("a_1.ab"));
        Assert.Equal(["c_3.ab"], m.GetAllDependencies("b_2.ab"));
        Assert.Empty(m.GetAllDependencies("c_3.ab"));
        // An unknown name gives an empty list, not null or an exception.
        Assert.Empty(m.GetAllDependencies("unknown"));
        // Hashes are looked up by the name without its hash: "b_2.ab" splits into "b.ab" and "2",
        // so the full name finds nothing.
        Assert.Equal("2", m.GetAssetBundleHash("b.ab"));
        Assert.Null(m.GetAssetBundleHash("b_2.ab"));
        Assert.Equal(["a_1.ab", "b_2.ab", "c_3.ab"], m.abNames);
        Assert.Null(m.abManifest);
    }

    [Fact]
    public void Json_walk_ends_on_cycles_and_sorts_diamonds()
    {
        var cycle = new ZuManifest("""{"Abs":["a","b"],"Deps":{"0":[1],"1":[0]}}""");
        // The walk comes back to "a" through "b", yet the bundle asked about is left out of its
        // own list.
        Assert.Equal(["b"], cycle.GetAllDependencies("a"));
        Assert.Equal(["a"], cycle.GetAllDependencies("b"));

        var diamond = new ZuManifest("""{"Abs":["top","z","y","base"],"Deps":{"0":[1,2],"1":[3],"2":[3],"3":[]}}""");
        // "base" is reached through both "z" and "y" but listed once, and the order is by name,
        // not by the walk, which would meet "z" first.
        Assert.Equal(["base", "y", "z"], diamond.GetAllDependencies("top"));
        // The work storage is reused; a second call sees no leftovers.
        Assert.Equal(["base"], diamond.GetAllDependencies("z"));
        // The read-only form answers the same; a JSON manifest's maps are settable, so it follows a change.
        Assert.Equal(["base", "y", "z"], diamond.AllDependencies("top").ToArray());
        // This closes a loop: base now needs top, top needs z and y, and both lead back to base,
        // which is left out.
        diamond.depMap!["base"].Add("top");
        Assert.Equal(["top", "y", "z"], diamond.AllDependencies("base").ToArray());
    }

    [Fact]
    public void Json_names_that_do_not_split_are_kept_and_warned()
    {
        using var console = new ConsoleCapture();
        var m = new ZuManifest("""{"Abs":["plainname","x_1.ab"],"Deps":{"0":[1],"1":[]}}""");
        // Dependencies go by the full name, so a name without a hash still resolves and only
        // causes a warning.
        Assert.Equal(["x_1.ab"], m.GetAllDependencies("plainname"));
        Assert.Contains(console.Entries, e => e.Text == "[ZuManifest] GetNameAndHash null : ,  \n plainname" && e.Type == LogType.Warning);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"Abs":{}}""")]
    [InlineData("""{"Abs":[1]}""")]
    [InlineData("""{"Abs":["a_1.ab"]}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{}}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{"0":{}}}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{"0":[1]}}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{"0":[-1]}}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{"0":[0.5]}}""")]
    [InlineData("""{"Abs":["a_1.ab","a_2.ab"],"Deps":{"0":[],"1":[]}}""")]
    [InlineData("""{"Abs":["same","same"],"Deps":{"0":[],"1":[]}}""")]
    [InlineData("""{"Abs":["a_1.ab"],"Deps":{"0":[]}""")]
    public void Json_malformed_is_a_format_error(string json)
    {
        // Among the refused cases: index 1 or -1 when there is only one name, a name with no Deps
        // entry, and a_1.ab beside a_2.ab, which both shorten to "a.ab" and would clash.
        Assert.Throws<FormatException>(() => new ZuManifest(json));
    }

    [Fact]
    public void Json_empty_is_valid()
    {
        // Deps may be missing only because there are no names. With one name listed, its absence
        // is a format error.
        Assert.Empty(new ZuManifest("""{"Abs":[]}""").GetAllDependencies("x"));
    }

    [Fact]
    public void Json_arbitrary_input_gives_a_manifest_or_a_format_error()
    {
        var fragments = Gen.OneOf(
            Gen.Const("{"), Gen.Const("}"), Gen.Const("["), Gen.Const("]"), Gen.Const(","), Gen.Const(":"),
            Gen.Const("\"Abs\""), Gen.Const("\"Deps\""), Gen.Const("\"0\""), Gen.Const("\"1\""), Gen.Const("\"a_1.ab\""),
            Gen.Const("0"), Gen.Const("1"), Gen.Const("-1"), Gen.Const("2"), Gen.Const("1e9"), Gen.Const("null"));
        // Plain random strings seldom look like JSON, so joined fragments, up to 30 of them, are
        // mixed in to reach the checks behind the parser.
        var text = Gen.OneOf(Gen.String, fragments.Array[0, 30].Select(a => string.Concat(a)));
        text.Sample(json =>
        {
            try
            {
                var m = new ZuManifest(json);
                // Walking each accepted manifest brings out a bad index that the constructor let
                // through. Only FormatException is caught, so another exception fails the test.
                foreach (var name in m.abNames!)
                {
                    m.GetAllDependencies(name);
                }
            }
            catch (FormatException)
            {
            }
        }, iter: Fuzz.Iterations(20000));
        // Deep nesting is refused cleanly, not with a stack overflow.
        Assert.Throws<FormatException>(() => new ZuManifest(new string('[', 100_000)));
    }

    [Fact]
    public void Engine_manifest_is_wrapped_and_converted()
    {
        var hash = new Hash128(0x0123456789abcdef, 0xfedcba9876543210);
        var data = new ManifestData
        {
            Bundles =
            [
                new ManifestEntry("ui.ab", hash, ["atlas.ab"]),
                new ManifestEntry("atlas.ab", default, ["font.ab"]),
                new ManifestEntry("font.ab", default, []),
            ],
        };
        var engine = new AssetBundleManifest(data);
        ZuManifest m = engine;
        // Converting back gives the very object that was wrapped, not a copy, and a null manifest
        // converts to null.
        Assert.Same(engine, (AssetBundleManifest?)m);
        Assert.Null((AssetBundleManifest?)(ZuManifest?)null);
        Assert.Equal(["atlas.ab", "font.ab"], m.GetAllDependencies("ui.ab"));
        // The hash text is the two 64-bit halves in hex, first half first, 32 digits in all.
        Assert.Equal("0123456789abcdeffedcba9876543210", m.GetAssetBundleHash("ui.ab"));
        // A wrapped manifest has no name list, so code that reads abNames must allow for null.
        Assert.Null(m.abNames);
    }

    [Theory]
    [InlineData("game/res/ui_9f3a1c.ab", "game/res/ui.ab", "9f3a1c")]
    [InlineData("ui.ab", null, null)]
    [InlineData("dir_x/ui", null, null)]
    [InlineData("a_.b", "a.b", "")]
    public void GetNameAndHash_splits_the_hash_off_a_bundle_name(string abName, string? name, string? hash)
    {
        // The hash lies between an underscore in the file name and the extension. An underscore in
        // a folder, as in "dir_x/ui", does not count. "a_.b" does split, with an empty hash, which
        // differs from the null of a name that has none.
        Assert.Equal(name != null, ZuManifest.GetNameAndHash(abName, out var n, out var h));
        Assert.Equal(name, n);
        Assert.Equal(hash, h);
        Assert.Equal(hash, ZuManifest.GetHashWithoutName(abName));
    }
}

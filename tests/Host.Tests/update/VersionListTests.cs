using System.Text;
using CsCheck;
using Engine.Bundles;

namespace Host.Tests.Update;

public sealed class VersionListTests
{
    private const string Sample =
        "1.4.20\n" +
        "windows/windows_m1.json|x|10\n" +
        "game/scripts/bootstrap_b1.ab|x|100\n" +
        "game/scripts/common_c1.ab|x|200|1\n" +
        "game/res/framework/launcher_l1.ab|x|300\n" +
        "Windows/windows_m2.ab|x|10\n" +
        "game/res/ui_9f3a1c.ab|x|1024\n" +
        "game/hotfix_h1.bytes|x|5\n";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Parse_accepts_every_line_end_and_a_final_break(string eol)
    {
        var text = Sample.Replace("\n", eol, StringComparison.Ordinal);
        var list = VersionList.Parse(text);
        var trimmed = VersionList.Parse(text.TrimEnd());
        Assert.Equal("1.4.20", list.Version);
        Assert.Equal(7, list.Entries.Count);
        Assert.Equal(list.Lines, trimmed.Lines);
        Assert.Equal(0, list.SkippedLines);
    }

    [Fact]
    public void Lookups_follow_the_list_conventions()
    {
        var list = VersionList.Parse(Sample);
        Assert.Equal("game/scripts/bootstrap_b1.ab", list.FindFirst(VersionList.BootstrapPrefix)!.FullName);
        Assert.Equal("game/res/framework/launcher_l1.ab", list.FindFirst(VersionList.LauncherPrefix)!.FullName);
        Assert.Null(list.FindFirst("GAME/"));
        Assert.Equal(["game/scripts/bootstrap", "game/scripts/common"], list.ScriptBundles().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["windows/windows_m1.json", "Windows/windows_m2.ab"], list.Manifests("windows").Select(e => e.FullName));
        Assert.Equal("game/hotfix_h1.bytes", list.Hotfix()!.FullName);
        Assert.Null(VersionList.Parse("1.0\ngame/hotfix_h1.bytes|x|5\ngame/a_1.ab|x|1").Hotfix());
    }

    [Fact]
    public void Parse_skips_malformed_lines_and_keeps_the_rest()
    {
        var list = VersionList.Parse(" 1.0 \n\ngarbage\ngame/a_1.ab|x|1\ngame/b_2.ab|x|notanumber\n   \ngame/c_3.ab|x|3");
        Assert.Equal("1.0", list.Version);
        Assert.Equal(["game/a_1.ab", "game/c_3.ab"], list.Entries.Select(e => e.FullName));
        Assert.Equal(2, list.SkippedLines);
        Assert.Equal("", VersionList.Parse("").Version);
        Assert.Empty(VersionList.Parse(null).Entries);
    }

    [Fact]
    public void Load_reads_the_saved_list_or_gives_null_when_missing()
    {
        using var dir = new TempDir();
        var path = dir.File("version.txt");
        Assert.Null(VersionList.Load(path));
        File.WriteAllText(path, "\uFEFF2.0\r\ngame/a_1.ab|x|1\r\n", new UTF8Encoding(false));
        var list = VersionList.Load(path)!;
        Assert.Equal("2.0", list.Version);
        Assert.Single(list.Entries);
    }

    [Fact]
    public void Arbitrary_text_never_throws()
    {
        Gen.OneOf(Gen.String, Gen.Char["1.0ab_|\r\n 9"].Array[0, 80].Select(c => new string(c))).Sample(text =>
        {
            var list = VersionList.Parse(text);
            Assert.True(list.Entries.Count + list.SkippedLines <= Math.Max(0, list.Lines.Count - 1));
            list.Hotfix();
            list.ScriptBundles();
            list.Manifests("windows");
        }, iter: Fuzz.Iterations(5000));
    }

    public static TheoryData<byte[], bool> Bodies()
    {
        var signature = BundleFormat.SignatureBytes.ToArray();
        return new TheoryData<byte[], bool>
        {
            { [1, 2, 3, 4, .. signature], true },
            { [1, 2, 3, 4, .. signature, 9, 9], true },
            { [1, 2, 3, 4, .. signature[..6]], false },
            { [.. signature, 1, 2, 3, 4], false },
            { [1, 2, 3, 4, .. signature[..6], (byte)'x'], false },
            { [], false },
        };
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Crc_header_is_recognised_by_the_bundle_signature(byte[] body, bool headed)
    {
        Assert.Equal(headed, VersionList.HasCrcHeader(body));
        if (headed)
        {
            Assert.Equal(0x04030201u, VersionList.ReadCrcHeader(body));
        }
    }
}

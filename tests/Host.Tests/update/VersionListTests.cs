/*
 * Checks how VersionList turns a saved bundle list into a version, entries and lookups, and how
 * Check words its refusal of a damaged list. The tests share one sample text: Check gets copies of
 * it spoiled in one place each, while Parse and the lookups read it almost as it stands. Parse is
 * held to be forgiving, skipping and counting bad lines, whereas Check stops at damage with a
 * message, or gives null for a good list. Load and the CRC header functions are tested apart, with
 * a temporary file and with built byte arrays.
 */
using System.Text;
using CsCheck;
using Engine.Bundles;

namespace Host.Tests.Update;

public sealed class VersionListTests
{
    /// <summary>
    /// A header line and seven entries, with no updater entry, so Check refuses this text while
    /// Parse accepts it. The tests depend on its details: two manifests whose folders differ in
    /// case, one script line with a fourth field, and the hotfix in last place. A change here also
    /// shifts the line numbers in the expected messages.
    /// </summary>
    private const string Sample =
        "1.4.20\n" +
        "windows/windows_m1.json|x|10\n" +
        "game/scripts/bootstrap_b1.ab|x|100\n" +
        "game/scripts/common_c1.ab|x|200|1\n" +
        "game/res/framework/launcher_l1.ab|x|300\n" +
        "Windows/windows_m2.ab|x|10\n" +
        "game/res/ui_9f3a1c.ab|x|1024\n" +
        "game/hotfix_h1.bytes|x|5\n";

    private const string Sound = Sample + "game/updater_u1.ab|x|50\n";

    [Theory]
    [InlineData("sound", null)]
    [InlineData("sound, CRLF and no final break", null)]
    [InlineData("empty", "it is empty")]
    [InlineData("a header only", "it has no boot script entry (game/scripts/bootstrap)")]
    [InlineData("cut inside the last line", "line 9 \"game/updater_u1.ab\" is not an entry")]
    [InlineData("the last line lost", "it has no updater entry (game/updater)")]
    [InlineData("no launcher", "it has no launcher entry (game/res/framework/launcher)")]
    [InlineData("a flipped size digit", "line 7 \"game/res/ui_9f3a1c.ab|x|1?24\" is not an entry")]
    [InlineData("a text version", "its first line \"v1.4\" is not a version")]
    [InlineData("a negative size", "line 3 \"game/scripts/bootstrap_b1.ab|x|-100\" is not an entry")]
    [InlineData("a path out of the folder", "line 3 \"game/scripts/bootstrap/../../x_1.ab|x|100\" is not an entry")]
    [InlineData("zeros after it", "line 10 \"????????????????????????????????????????????????????????????...\" is not an entry")]
    [InlineData("padded past the cap", "it is larger than 16777216 bytes")]
    public void Check_refuses_a_list_that_is_damaged_anywhere(string damage, string? expected)
    {
        var text = damage switch
        {
            "sound" => Sound,
            "sound, CRLF and no final break" => Sound.Replace("\n", "\r\n", StringComparison.Ordinal).TrimEnd(),
            "empty" => "",
            "a header only" => "1.4.20\n",
            "cut inside the last line" => Sound[..^6],
            "the last line lost" => Sample,
            "no launcher" => Sound.Replace("game/res/framework/launcher_l1.ab|x|300\n", "", StringComparison.Ordinal),
            "a flipped size digit" => Sound.Replace("|1024", "|1\u0010" + "24", StringComparison.Ordinal),
            "a text version" => Sound.Replace("1.4.20", "v1.4", StringComparison.Ordinal),
            "a negative size" => Sound.Replace("bootstrap_b1.ab|x|100", "bootstrap_b1.ab|x|-100", StringComparison.Ordinal),
            "a path out of the folder" => Sound.Replace("bootstrap_b1.ab", "bootstrap/../../x_1.ab", StringComparison.Ordinal),
            "zeros after it" => Sound + new string('\0', 3000),
            _ => Sound + new string('\0', (16 << 20) + 1),
        };
        // A null expectation means that the list is accepted.
        Assert.Equal(expected, VersionList.Check(text));
    }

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
        // Equal line lists show that a final break adds no empty line at the end.
        Assert.Equal(list.Lines, trimmed.Lines);
        Assert.Equal(0, list.SkippedLines);
    }

    [Fact]
    public void Lookups_follow_the_list_conventions()
    {
        var list = VersionList.Parse(Sample);
        Assert.Equal("game/scripts/bootstrap_b1.ab", list.FindFirst(VersionList.BootstrapPrefix)!.FullName);
        Assert.Equal("game/res/framework/launcher_l1.ab", list.FindFirst(VersionList.LauncherPrefix)!.FullName);
        // Prefixes are matched with case, so "GAME/" does not find the "game/" entries.
        Assert.Null(list.FindFirst("GAME/"));
        // The keys are names without the suffix that starts at the underscore: common_c1.ab
        // becomes common. They are sorted here so that the test doesn't rest on dictionary order.
        Assert.Equal(["game/scripts/bootstrap", "game/scripts/common"], list.ScriptBundles().Keys.Order(StringComparer.Ordinal));
        // Unlike FindFirst, the manifest lookup ignores case, takes both .json and .ab, and keeps
        // list order.
        Assert.Equal(["windows/windows_m1.json", "Windows/windows_m2.ab"], list.Manifests("windows").Select(e => e.FullName));
        Assert.Equal("game/hotfix_h1.bytes", list.Hotfix()!.FullName);
        // The same hotfix entry is not reported when another entry follows it; in the sample it
        // comes last.
        Assert.Null(VersionList.Parse("1.0\ngame/hotfix_h1.bytes|x|5\ngame/a_1.ab|x|1").Hotfix());
    }

    [Fact]
    public void Parse_skips_malformed_lines_and_keeps_the_rest()
    {
        var list = VersionList.Parse(" 1.0 \n\ngarbage\ngame/a_1.ab|x|1\ngame/b_2.ab|x|notanumber\n   \ngame/c_3.ab|x|3");
        Assert.Equal("1.0", list.Version);
        Assert.Equal(["game/a_1.ab", "game/c_3.ab"], list.Entries.Select(e => e.FullName));
        // Only "garbage" and the entry with a bad size count as skipped. The empty line and the
        // line of spaces count as neither entries nor skipped lines.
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
        // The encoding writes no byte order mark of its own, so the one in the string is the only
        // one in the file. It must not end up in the version.
        File.WriteAllText(path, "\uFEFF2.0\r\ngame/a_1.ab|x|1\r\n", new UTF8Encoding(false));
        var list = VersionList.Load(path)!;
        Assert.Equal("2.0", list.Version);
        Assert.Single(list.Entries);
    }

    [Fact]
    public void Arbitrary_text_never_throws()
    {
        // The second generator draws up to 80 characters from those that matter to the format, so
        // it gets near valid lines far more often than random strings do.
        Gen.OneOf(Gen.String, Gen.Char["1.0ab_|\r\n 9"].Array[0, 80].Select(c => new string(c))).Sample(text =>
        {
            var list = VersionList.Parse(text);
            // The header is a line but not an entry, hence the minus one, and blank lines are
            // counted nowhere, hence "at most". Max covers a text that gives no lines.
            Assert.True(list.Entries.Count + list.SkippedLines <= Math.Max(0, list.Lines.Count - 1));
            // The lookup results are dropped because only an exception would fail the test here.
            list.Hotfix();
            list.ScriptBundles();
            list.Manifests("windows");
        }, iter: Fuzz.Iterations(5000));
    }

    public static TheoryData<byte[], bool> Bodies()
    {
        // A headed body has four bytes and then the whole signature, with or without more data.
        // The other rows have a cut signature, the signature at offset 0, a wrong byte after six
        // right ones, and nothing at all.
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
            // The value is read only for headed bodies. Bytes 1, 2, 3, 4 read low byte first give
            // 0x04030201.
            Assert.Equal(0x04030201u, VersionList.ReadCrcHeader(body));
        }
    }
}

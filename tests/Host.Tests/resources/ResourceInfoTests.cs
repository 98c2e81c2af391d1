/*
 * Checks how ResourceInfo turns one line of a version list into a record, and how it removes the
 * hash from a file name. A line holds a path, a second field, a size and an optional status, split
 * by '|'. Fixed rows pin accepted and rejected lines, and a generated test then looks for input
 * that fails in any way other than FormatException.
 */
using CsCheck;

namespace Host.Tests.Resources;

public sealed class ResourceInfoTests
{
    /// <summary>
    /// The hash lies between the last underscore and the last dot, and a missing status reads as 0.
    /// The name drops the hash wherever it occurs: "a_1.b_1.c" has hash "1" and becomes "a.b.c".
    /// Without an underscore, both hash and name are null.
    /// </summary>
    [Theory]
    [InlineData("game/res/ui_9f3a1c.ab|a|1024", "game/res/ui_9f3a1c.ab", "9f3a1c", "game/res/ui.ab", 1024, 0)]
    [InlineData("game/res/ui_9f3a1c.ab|a|1024|2", "game/res/ui_9f3a1c.ab", "9f3a1c", "game/res/ui.ab", 1024, 2)]
    [InlineData("game/res/ui_9f3a1c.ab|a|1024\r", "game/res/ui_9f3a1c.ab", "9f3a1c", "game/res/ui.ab", 1024, 0)]
    [InlineData("game/res/ui_9f3a1c.ab|a|12|-3 ", "game/res/ui_9f3a1c.ab", "9f3a1c", "game/res/ui.ab", 12, -3)]
    [InlineData("dir.v2/file_ab.txt|x|5", "dir.v2/file_ab.txt", "ab", "dir.v2/file.txt", 5, 0)]
    [InlineData("nohash.ab||0", "nohash.ab", null, null, 0, 0)]
    [InlineData("a_1.b_1.c|x|3|7", "a_1.b_1.c", "1", "a.b.c", 3, 7)]
    public void Parse_reads_the_fields(string line, string fullName, string? hash, string? name, int size, int status)
    {
        var info = new ResourceInfo(line);
        Assert.Equal(fullName, info.FullName);
        Assert.Equal(hash, info.Hash);
        Assert.Equal(name, info.Name);
        Assert.Equal(size, info.Size);
        Assert.Equal(status, info.status);
        // The raw line is kept untouched, including a trailing carriage return or space that the
        // number parsing tolerates.
        Assert.Equal(line, info.ofn);
        Assert.False(info.isExist);
        Assert.Null(info.OldFile);
    }

    /// <summary>
    /// Size is required and must fit an int, which 99999999999 does not. In the last row the only
    /// dot is in a folder, ahead of the underscore, so no hash can be cut out.
    /// </summary>
    [Theory]
    [InlineData("game/res/ui_9f3a1c.ab")]
    [InlineData("game/res/ui_9f3a1c.ab|a")]
    [InlineData("game/res/ui_9f3a1c.ab|a|big")]
    [InlineData("game/res/ui_9f3a1c.ab|a|99999999999")]
    [InlineData("game/res/ui_9f3a1c.ab|a|1|x")]
    [InlineData("game/res/ui_9f3a1c.ab|a|")]
    [InlineData("game/res.v1/ui_9f3a1c|a|1")]
    public void Parse_rejects_malformed_lines(string line)
    {
        Assert.Throws<FormatException>(() => new ResourceInfo(line));
    }

    /// <summary>
    /// Unlike parsing, this returns the path unchanged when there is no underscore part before an
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("game/res/ui_9f3a1c.ab", "game/res/ui.ab")]
    [InlineData("game/res/ui.ab", "game/res/ui.ab")]
    [InlineData("game/res.x/ui_abc", "game/res.x/ui_abc")]
    [InlineData("a_b_c.d", "a_b.d")]
    [InlineData("_x.", ".")]
    [InlineData("", "")]
    public void GetNameWithoutHash_drops_the_last_underscore_part(string path, string expected)
    {
        Assert.Equal(expected, ResourceInfo.GetNameWithoutHash(path));
    }

    [Fact]
    public void OldFile_and_ToString()
    {
        var now = new ResourceInfo("game/res/ui_new.ab|a|1");
        Assert.False(now.HasDifferentOldFile());
        now.OldFile = new ResourceInfo("game/res/ui_new.ab|b|2");
        // The old record differs in size but has the same file name, so it does not count as
        // different.
        Assert.False(now.HasDifferentOldFile());
        now.OldFile = new ResourceInfo("game/res/ui_old.ab|b|2");
        Assert.True(now.HasDifferentOldFile());
        Assert.Equal("game/res/ui.ab_new", now.ToString());
    }

    [Fact]
    public void Arbitrary_input_gives_a_record_or_a_format_error()
    {
        // Plain random strings rarely contain a separator, so the second generator draws up to 40
        // characters from those the parser cares about.
        var line = Gen.OneOf(
            Gen.String,
            Gen.Char["ab_.|/0123456789 -\r"].Array[0, 40].Select(c => new string(c)));
        line.Sample(text =>
        {
            try
            {
                var info = new ResourceInfo(text);
                Assert.Equal(text, info.ofn);
                Assert.Equal(info.FullName, text.Split('|')[0]);
            }
            catch (FormatException)
            {
            }
            var stripped = ResourceInfo.GetNameWithoutHash(text);
            Assert.True(stripped.Length <= text.Length);
        }, iter: Fuzz.Iterations(20000));
    }
}

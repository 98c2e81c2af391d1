/*
 * Checks what SideFile.WriteAll leaves on disk, using real files under a temporary folder that
 * Dispose removes after each test case. Each test first puts something at or around the path, then
 * writes a few bytes and reads the result back.
 */
using ZU;

namespace Host.Tests.Update;

public sealed class SideFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public enum Before { Nothing, LongerFile, NoFolder, FolderRemovedAfterUse }

    [Theory]
    [InlineData(Before.Nothing)]
    [InlineData(Before.LongerFile)]
    [InlineData(Before.NoFolder)]
    [InlineData(Before.FolderRemovedAfterUse)]
    public void A_side_file_holds_exactly_what_was_written_whatever_was_there(Before before)
    {
        var path = _dir.File("deep/er/file.bin.tmp");
        switch (before)
        {
            case Before.LongerFile:
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // 5000 old bytes against 3 new ones: a write that did not cut the file down would
                // leave 4997 stale bytes behind.
                File.WriteAllBytes(path, new byte[5000]);
                break;
            case Before.FolderRemovedAfterUse:
                // The first write makes the folders, and the delete then takes them away. A writer
                // that remembered having made them would fail on the next write.
                SideFile.WriteAll(path, [9]);
                Directory.Delete(_dir.File("deep"), true);
                break;
        }

        SideFile.WriteAll(path, [1, 2, 3]);

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_side_file_that_is_a_link_is_written_through_the_link()
    {
        // Whoever made the link meant the writes to go there (the full-disk tests point it at /dev/full).
        var target = _dir.File("elsewhere.bin");
        File.WriteAllBytes(target, new byte[100]);
        var path = _dir.File("file.bin.tmp");
        File.CreateSymbolicLink(path, target);

        SideFile.WriteAll(path, [7, 7]);

        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(target));
        // LinkTarget is null for an ordinary file, so this fails if the write put a new file in
        // place of the link.
        Assert.True(new FileInfo(path).LinkTarget != null);
    }

    [Fact]
    public void A_side_file_where_a_folder_stands_fails_as_a_write_error()
    {
        var path = _dir.File("taken.tmp");
        Directory.CreateDirectory(path);

        var e = Record.Exception(() => SideFile.WriteAll(path, [1]));

        // Record.Exception gives null when nothing is thrown, and null matches neither type, so a
        // silent success fails here too.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
    }
}

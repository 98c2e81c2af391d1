/*
 * Checks the static crc routines of DownloadManager on files in a temporary directory, without a
 * server, a frame loop or a manager instance. They cover one file, a list of files, and a
 * directory scan that pairs each .crc file with the .tmp partial beside it. Write lays out the
 * files and CrcBytes makes the content of a .crc file, after which the tests look at both the
 * returned paths and what is left on disk.
 */
using System.Buffers.Binary;

namespace Host.Tests.Update;

public sealed class DownloadRecoveryTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Write(string relative, byte[] content)
    {
        var path = _dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The scan reads a .crc file as 4 little-endian bytes, so the order is fixed here and does not
    /// depend on the machine.
    /// </summary>
    private static byte[] CrcBytes(uint crc)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, crc);
        return b;
    }

    [Fact]
    public void CheckFileCrc_chains_over_the_whole_file()
    {
        var data = new byte[200_000];
        new Random(5).NextBytes(data);
        var path = Write("f.bin", data);
        var crc = Encryption.CalcCrc32(data, data.Length);
        Assert.True(DownloadManager.CheckFileCrc(path, crc));
        Assert.False(DownloadManager.CheckFileCrc(path, crc ^ 1));
        // A missing file fails even against 0, whereas the empty file below passes with 0, because
        // the crc of no bytes is the initial 0.
        Assert.False(DownloadManager.CheckFileCrc(_dir.File("missing"), 0));
        Assert.True(DownloadManager.CheckFileCrc(Write("empty", []), 0));
        Assert.Equal(0xCA6598D0u, DownloadManager.FileCrc(Write("abc", "abc"u8.ToArray())));
    }

    /// <summary>
    /// Three cases in one scan: a_1 matches and its partial replaces the old file; b_2 does not
    /// match, so it is reported and deleted; c_3 has a .crc but no partial, and is reported under
    /// the .tmp name it would have had.
    /// </summary>
    [Fact]
    public void Scan_completes_matching_partials_reports_the_rest_and_removes_crc_files()
    {
        var good = "good content"u8.ToArray();
        Write("game/res/a_1.ab", "old"u8.ToArray());
        Write("game/res/a_1.ab.tmp", good);
        Write("game/res/a_1.ab.crc", CrcBytes(Encryption.CalcCrc32(good, good.Length)));
        var bad = Write("game/b_2.ab.tmp", "truncated"u8.ToArray());
        Write("game/b_2.ab.crc", CrcBytes(12345));
        Write("deep/er/c_3.ab.crc", CrcBytes(1));

        var failed = DownloadManager.CheckSaveFileCrc(_dir.Path, deleteFile: true);

        Assert.Equal(good, File.ReadAllBytes(_dir.File("game/res/a_1.ab")));
        Assert.False(File.Exists(_dir.File("game/res/a_1.ab.tmp")));
        // Both sides are normalised and sorted, so the test does not depend on the order in which
        // the scan visits directories.
        Assert.Equal(
            new[] { bad, _dir.File("deep/er/c_3.ab.tmp") }.Select(Path.GetFullPath).Order(),
            failed!.Select(Path.GetFullPath).Order());
        Assert.False(File.Exists(bad));
        Assert.Empty(Directory.EnumerateFiles(_dir.Path, "*.crc", SearchOption.AllDirectories));
    }

    [Fact]
    public void Scan_keeps_failed_partials_when_asked_to_and_answers_null_when_clean()
    {
        var bad = Write("b_2.ab.tmp", "x"u8.ToArray());
        Write("b_2.ab.crc", CrcBytes(99));
        Assert.Equal([bad], DownloadManager.CheckSaveFileCrc(_dir.Path, deleteFile: false));
        Assert.True(File.Exists(bad));
        // The first scan removed the .crc file though it kept the partial, so a failure is
        // reported only once and this scan finds nothing to check.
        Assert.Null(DownloadManager.CheckSaveFileCrc(_dir.Path, deleteFile: false));
        Assert.Null(DownloadManager.CheckSaveFileCrc(_dir.File("nope"), true));
    }

    /// <summary>
    /// Two bytes cannot hold a crc. The scan returns null, just as for a clean directory, so the
    /// warning is the only sign of trouble, and the .crc file stays in place.
    /// </summary>
    [Fact]
    public void Scan_stops_with_a_warning_on_a_short_crc_file()
    {
        Write("a_1.ab.crc", [1, 2]);
        using var console = new ConsoleCapture();
        Assert.Null(DownloadManager.CheckSaveFileCrc(_dir.Path, true));
        Assert.Contains(console.With("[DownloadManager] CheckSaveFileCrc error : "), e => e.Type == Engine.LogType.Warning);
        Assert.True(File.Exists(_dir.File("a_1.ab.crc")));
    }

    [Fact]
    public void CheckSaveFileCrc_of_a_list_reports_failures()
    {
        var a = Write("a", "abc"u8.ToArray());
        var b = Write("b", "abd"u8.ToArray());
        Assert.Null(DownloadManager.CheckSaveFileCrc([a], [0xCA6598D0u]));
        // Failures come back in list order: b has the wrong content, and c is missing, which
        // counts as a failure although its expected crc is 0.
        Assert.Equal([b, _dir.File("c")], DownloadManager.CheckSaveFileCrc([a, b, _dir.File("c")], [0xCA6598D0u, 0xCA6598D0u, 0u]));
    }
}

/*
 * Covers two parts of Bootstrap: IsNewVersion, which compares dotted versions as numbers, and
 * CleanSaveVer, which deletes the files a version list names. The comparison tests touch no files
 * and need no setup. The cleaning tests point the global Application.PersistentDataPath at a
 * temporary folder, so they belong to the engine globals collection and put the old path back
 * afterwards.
 */
using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Core;

public sealed class BootstrapVersionTests
{
    /// <summary>
    /// Parts are compared as numbers, so 1.10.0 beats 1.9.5. Only positions present in both count:
    /// 1.2.1 is not newer than 1.2. A part that is not a number is dropped and later ones move up,
    /// so 1.x.3 reads as 1.3 and beats 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", "1.2.9", true)]
    [InlineData("1.2.9", "1.3.0", false)]
    [InlineData("1.3.0", "1.3.0", false)]
    [InlineData("1.10.0", "1.9.5", true)]
    [InlineData("1.2.1", "1.2", false)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.x.3", "1.2.0", true)]
    [InlineData(" 2.0\r\n", "1.9\t", true)]
    [InlineData("1. +3", "1.2", true)]
    [InlineData("1.-1", "1.0", false)]
    [InlineData("", "1.0", false)]
    [InlineData("a.b", "c", false)]
    [InlineData("99999999999.1", "0.0", true)] // the overflowing part is dropped; 1 moves up
    public void IsNewVersion_ComparesNumbers(string ver1, string ver2, bool expected)
    {
        // The third argument must not change the answer for any of these rows.
        Assert.Equal(expected, Bootstrap.IsNewVersion(ver1, ver2, false));
        Assert.Equal(expected, Bootstrap.IsNewVersion(ver1, ver2, true));
    }
}

[Collection(EngineGlobalsCollection.Name)]
public sealed class BootstrapCleanTests : IDisposable
{
    private readonly TempDir _root = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// redirection.
    /// </summary>
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string _save;

    public BootstrapCleanTests()
    {
        _save = Path.Combine(_root.Path, "save");
        Directory.CreateDirectory(Path.Combine(_save, "game/res"));
        Application.PersistentDataPath = _save;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _savedPersistent;
        _root.Dispose();
    }

    [Fact]
    public void CleanSaveVer_DeletesListedFilesAndTheList_ButNothingOutsideTheSaveFolder()
    {
        var outside = Path.Combine(_root.Path, "precious.txt");
        File.WriteAllText(outside, "keep");
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        File.WriteAllText(Path.Combine(_save, "game/res/other_2.ab"), "x");
        var list = Path.Combine(_save, "version.txt");
        // From the save folder, ../precious.txt leads to the file one level up, and the next entry
        // names the same file by its absolute path. Both must be refused.
        File.WriteAllText(list, "1.0\r\n game/res/ui_1.ab|x|1 \r\n\r\n../precious.txt|x|4\r\n" + outside + "|x|4\r\ngame/res/missing_3.ab|x|1\r\n");

        Bootstrap.CleanSaveVer(list);

        Assert.False(File.Exists(list));
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
        Assert.True(File.Exists(Path.Combine(_save, "game/res/other_2.ab")));
        Assert.True(File.Exists(outside));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void CleanSaveVer_WithoutAPath_CleansTheSavedList(string? path)
    {
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        var list = Path.Combine(_save, "version.txt");
        File.WriteAllText(list, "1.0\ngame/res/ui_1.ab|x|1\n");

        Bootstrap.CleanSaveVer(path);

        Assert.False(File.Exists(list));
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
    }

    [Fact]
    public void CleanSaveVer_UsesGivenLines_AndToleratesAMissingList()
    {
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        Bootstrap.CleanSaveVer(Path.Combine(_save, "version.txt"), ["1.0", "game/res/ui_1.ab|x|1"]);
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
        Bootstrap.CleanSaveVer(Path.Combine(_save, "version.txt"));
    }
}

/*
 * Checks that Bootstrap.CleanSaveVer deletes the files a version list names, and the list too, but
 * neither unlisted files nor files beyond the save folder. The test framework builds a new
 * instance for each test, so each one writes real files into its own sandbox, makes the call and
 * looks at what is left on disk. The lines come from the list file or straight from the caller.
 */
namespace Host.Tests.Core;

[Collection(EngineGlobalsCollection.Name)]
public sealed class BootstrapCleanTests : IDisposable
{
    private readonly ContentSandbox _content = new(cipherKey: false);
    private readonly string _save;

    public BootstrapCleanTests()
    {
        _save = _content.SaveDir;
        Directory.CreateDirectory(Path.Combine(_save, "game/res"));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void CleanSaveVer_deletes_listed_files_and_the_list_but_nothing_outside_the_save_folder()
    {
        var outside = _content.File("precious.txt");
        File.WriteAllText(outside, "keep");
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        File.WriteAllText(Path.Combine(_save, "game/res/other_2.ab"), "x");
        var list = Path.Combine(_save, "version.txt");
        // The entry with spaces around it must still match ui_1.ab, and the blank line and the
        // missing file must not stop the run. Path.Combine drops its first part when the second is
        // absolute, so the absolute entry tests more than joining paths.
        File.WriteAllText(list, "1.0\r\n game/res/ui_1.ab|x|1 \r\n\r\n../precious.txt|x|4\r\n" + outside + "|x|4\r\ngame/res/missing_3.ab|x|1\r\n");

        Bootstrap.CleanSaveVer(list);

        Assert.False(File.Exists(list));
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
        Assert.True(File.Exists(Path.Combine(_save, "game/res/other_2.ab")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void CleanSaveVer_uses_given_lines_and_tolerates_a_missing_list()
    {
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        Bootstrap.CleanSaveVer(Path.Combine(_save, "version.txt"), ["1.0", "game/res/ui_1.ab|x|1"]);
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
        // Here there are neither lines nor a list file; the test passes if nothing is thrown.
        Bootstrap.CleanSaveVer(Path.Combine(_save, "version.txt"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void CleanSaveVer_without_a_path_cleans_the_saved_list(string? path)
    {
        File.WriteAllText(Path.Combine(_save, "game/res/ui_1.ab"), "x");
        var list = Path.Combine(_save, "version.txt");
        File.WriteAllText(list, "1.0\ngame/res/ui_1.ab|x|1\n");

        Bootstrap.CleanSaveVer(path);

        Assert.False(File.Exists(list));
        Assert.False(File.Exists(Path.Combine(_save, "game/res/ui_1.ab")));
    }
}

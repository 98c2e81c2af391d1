using System.Diagnostics;
using Tools.Tests.DevServerTests;

namespace Tools.Tests.ContentBuildTests;

/// <summary>
/// The Player's build step that turns samples/Game into its packaged data, run by MSBuild on a copy
/// of the sample: it must rebuild when files go away or change their names (whose times say nothing
/// new), and must still be skipped when nothing changed.
/// </summary>
public sealed class PlayerContentStepTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("player-content-step-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Game => Path.Combine(_root, "Game");

    private string VersionList => File.ReadAllText(Path.Combine(_root, "out", "Data", "windows", "version.txt"));

    private string Build()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "msbuild", Path.Combine(DevServerProcessTests.RepoRoot(), "src", "Player", "Player.csproj"), "-t:BuildSampleContent", "-nologo", "-nodeReuse:false", "-v:n",
            "-p:Configuration=" + Configuration(), "-p:SampleContentDir=" + Game + "/", "-p:OutDir=" + Path.Combine(_root, "out") + "/",
            "-p:IntermediateOutputPath=" + Path.Combine(_root, "obj") + "/",
        })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "msbuild did not finish");
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        return stdout.Result;
    }

    // The test runs from tests/Tools.Tests/bin/<configuration>/<framework>/; the content build it uses is built alike.
    private static string Configuration() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Times are kept, as git checkouts and moves keep them: only the set of files changes.
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }

    [Fact]
    public void A_deleted_or_renamed_asset_rebuilds_the_packaged_data_and_an_unchanged_tree_does_not()
    {
        Copy(Path.Combine(DevServerProcessTests.RepoRoot(), "samples", "Game"), Game);
        Build();
        var first = VersionList;
        Assert.Contains("game/res/sounds_", first, StringComparison.Ordinal);

        Directory.Delete(Path.Combine(Game, "Assets", "Game", "Res", "Sounds"), true);
        Build();
        var afterDelete = VersionList;
        Assert.DoesNotContain("game/res/sounds_", afterDelete, StringComparison.Ordinal);

        var text = Path.Combine(Game, "Assets", "Game", "Res", "Text");
        File.Move(Path.Combine(text, "welcome.txt"), Path.Combine(text, "greeting.txt"));
        Build();
        var afterRename = VersionList;
        string TextLine(string list) => list.Split('\n').Single(l => l.StartsWith("game/res/text_", StringComparison.Ordinal));
        Assert.NotEqual(TextLine(afterDelete), TextLine(afterRename));

        var stamp = File.GetLastWriteTimeUtc(Path.Combine(_root, "out", "Data", "windows", "version.txt"));
        var output = Build();
        Assert.Contains("Skipping target \"BuildSampleContent\"", output, StringComparison.Ordinal);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_root, "out", "Data", "windows", "version.txt")));
    }
}

using System.Globalization;

namespace Player.Tests;

/// <summary>
/// A server release of a changed copy of the sample, built by the real content build with the
/// sample's own signing key (the packaged data beside the Player trusts it): the version after the
/// packaged one.
/// </summary>
public sealed record SampleRelease(string OldVersion, string NewVersion, string Release)
{
    /// <summary>Copies samples/Game into <paramref name="dir"/>, lets <paramref name="edit"/> change the copy, and builds its release.</summary>
    public static SampleRelease Build(TempDir dir, Action<string> edit)
    {
        var sample = Path.Combine(TestFiles.RepoRoot(), "samples", "Game");
        var game = dir.File("game2");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(game, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var oldVersion = File.ReadLines(Path.Combine(WindowRun.SampleData, "windows", "version.txt")).First().Trim();
        var dot = oldVersion.LastIndexOf('.') + 1;
        var newVersion = oldVersion[..dot] + (int.Parse(oldVersion[dot..], CultureInfo.InvariantCulture) + 1);
        edit(game);
        var output = new StringWriter();
        var code = global::ContentBuild.ContentBuildCli.Run([game, "--packaged", dir.File("packaged2"), "--release", dir.File("release2"), "--version", newVersion], output, output);
        Assert.True(code == 0, "the second release did not build:\n" + output);
        return new SampleRelease(oldVersion, newVersion, Path.Combine(dir.File("release2"), "windows"));
    }

    /// <summary>The first file of the release's version list whose path begins with <paramref name="prefix"/>.</summary>
    public string Listed(string prefix) =>
        File.ReadLines(Path.Combine(Release, "version.txt")).Select(l => l.Split('|')[0]).First(p => p.StartsWith(prefix, StringComparison.Ordinal));
}

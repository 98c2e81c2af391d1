using BenchmarkDotNet.Engines;

namespace Benchmarks;

/// <summary>
/// What the boot's trust check adds to a start on the sample with its whole release installed: the
/// saved list's own check (what the boot did before releases were signed, baseline) against the same
/// plus the release check (the manifest's signature by the packaged key and the SHA-256 of the saved
/// script bundles, launcher, updater and hotfix), as <c>Bootstrap.SetAsideDamagedSavedList</c> runs
/// them. The "Cold" job measures one call in each of 15 fresh processes, as a start pays it (the
/// crypto library loaded, the code compiled); the short job the steady state. Needs the Release build
/// of the Player (its packaged data and signed release).
/// </summary>
[MedianColumn, MinColumn, MaxColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, invocationCount: 1, id: "Cold")]
[ShortRunJob]
public class BootVerifyBenchmark
{
    private ContentSandbox _content = null!;
    private string _savedList = "";

    [GlobalSetup]
    public void Setup()
    {
        var player = Path.Combine(TestFiles.RepoRoot(), "src", "Player");
        var packaged = Path.Combine(player, "bin", "Release", "net10.0", "Data", ResourceConfig.TargetName);
        var release = Path.Combine(player, "obj", "Release", "net10.0", "content-release", ResourceConfig.TargetName);
        if (!File.Exists(Path.Combine(release, ReleaseManifest.SignatureFileName)))
        {
            throw new InvalidOperationException("Build the Player in Release first (dotnet build -c Release Kel.slnx): " + release + " has no signed release.");
        }
        _content = new ContentSandbox("kel-boot-verify-bench-", cipherKey: false);
        Copy(packaged, _content.PlatformDir);
        // Installed: the packaged files (saved files carry no CRC header), the list and the signed manifest.
        Copy(packaged, _content.SaveDir);
        File.Delete(Path.Combine(_content.SaveDir, "buildInfo.json"));
        foreach (var name in new[] { ReleaseManifest.FileName, ReleaseManifest.SignatureFileName })
        {
            File.Copy(Path.Combine(release, name), Path.Combine(_content.SaveDir, name));
        }
        _savedList = Path.Combine(_content.SaveDir, VersionList.FileName);
        // The boot has read the build information by then; the check itself stays cold for the measured call.
        if (ReleaseVerifier.PackagedKey() == null) { throw new InvalidOperationException("the packaged data carries no release key"); }
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true)]
    public bool ListCheck() => VersionList.CheckFile(_savedList) == null;

    [Benchmark]
    public bool ListAndReleaseCheck() =>
        !Bootstrap.SetAsideDamagedSavedList() ? true : throw new InvalidOperationException("the installed sample did not verify; see the log above");

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}

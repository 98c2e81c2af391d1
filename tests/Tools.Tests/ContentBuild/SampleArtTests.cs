/*
 * Runs the sample's python art script as a child process, then runs the content build in-process,
 * and compares what comes out with the files on disk. Two tests go through RunScript: one checks
 * the committed tree, the other a copy drawn into the temp folder and then damaged on purpose. The
 * third reads the committed .wav headers and samples directly, builds the sample, and loads the
 * sounds bundle to compare bytes. Script output, packaged data and release data share one temp
 * folder per test instance. Loaded bundles are global to the process, so Dispose unloads them
 * before deleting that folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using Engine.Headless;
using ZU;

namespace Tools.Tests.ContentBuild;

/// <summary>
/// The sample's art and sounds come from samples/Game/art/make_art.py: the committed files must be what
/// the script draws, its check must catch a stale file, and the clicks must reach the bundles intact.
/// </summary>
[Collection("content build")]
public sealed class SampleArtTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("kel-art").FullName;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_tmp, true);
    }

    private static string RepoRoot() => TestFiles.RepoRoot();

    private static string Script => Path.Combine(RepoRoot(), "samples", "Game", "art", "make_art.py");

    private static string SoundsDir => Path.Combine(RepoRoot(), "samples", "Game", "Assets", "Game", "Res", "Sounds");

    /// <summary>
    /// Runs the script with the given arguments and returns its exit code with stdout followed by
    /// stderr, so a failed assertion can show everything the script said. A nonzero exit is
    /// returned, not thrown; callers check it themselves.
    /// </summary>
    private static (int Code, string Output) RunScript(params string[] args)
    {
        var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Script);
        foreach (var a in args) { info.ArgumentList.Add(a); }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start (scripts/setup.sh installs it)");
        // Stderr is drained in the background while stdout is read to its end. Reading the two one
        // after the other could hang: a child blocked on a full stderr pipe would never close
        // stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }

    [Fact]
    public void The_committed_art_is_what_the_script_draws()
    {
        var (code, output) = RunScript("--check");
        Assert.True(code == 0, output);
        Assert.Contains("generated files match", output);
    }

    [Fact]
    public void The_check_names_each_changed_or_missing_file_and_only_those()
    {
        // Without --check the script writes its files under the --root folder, which gives this
        // test its own fresh set to damage.
        var (code, output) = RunScript("--root", _tmp);
        Assert.True(code == 0, output);
        // A picture with other pixels under the star's name, and a sound that is gone.
        File.Copy(Path.Combine(_tmp, "Sprites", "coin.png"), Path.Combine(_tmp, "Sprites", "star.png"), true);
        File.Delete(Path.Combine(_tmp, "Sounds", "tap.wav"));
        // One trailing space is enough to count as a difference, so the check must compare the
        // .import text files exactly as well as the pictures.
        File.AppendAllText(Path.Combine(_tmp, "UI", "panel.png.import"), " ");

        (code, output) = RunScript("--check", "--root", _tmp);

        Assert.Equal(1, code);
        var stale = output.Split('\n').Where(l => l.StartsWith("stale: ", StringComparison.Ordinal)).ToList();
        // Three files were touched, so exactly three stale lines may appear. A fourth would mean
        // that an untouched file was reported.
        Assert.Equal(3, stale.Count);
        Assert.Contains(stale, l => l.EndsWith("Sprites/star.png: differs from what the script draws", StringComparison.Ordinal));
        Assert.Contains(stale, l => l.EndsWith("Sounds/tap.wav: missing", StringComparison.Ordinal));
        Assert.Contains(stale, l => l.EndsWith("UI/panel.png.import: differs from what the script draws", StringComparison.Ordinal));
    }

    [Fact]
    public void The_clicks_are_short_mono_16_bit_clips_packed_as_bytes()
    {
        var files = Directory.GetFiles(SoundsDir, "*.wav").OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.True(files.Count >= 2, "the sample should have at least two click sounds");
        foreach (var file in files)
        {
            var b = File.ReadAllBytes(file);
            var name = Path.GetFileName(file);
            // The fixed offsets below hold for a canonical 44-byte header: a 16-byte format chunk
            // directly followed by the data chunk. An extra chunk in between would move the data
            // and fail the check at offset 36.
            Assert.True(b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{name} is not a RIFF WAVE file");
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
            Assert.True(b.AsSpan(36, 4).SequenceEqual("data"u8), $"{name}: no data chunk after the format");
            // The size at offset 40 is in bytes, and a 16-bit mono sample takes two. For example,
            // 4410 bytes are 2205 samples, and 2205 * 1000 / 44100 gives 50 ms.
            var ms = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2 * 1000.0 / 44100;
            Assert.InRange(ms, 30, 80);
            // It starts and ends near silence (no pop) and is not silent in between.
            var samples = Enumerable.Range(0, (b.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
            // The casts to int matter because Math.Abs on a short throws for -32768. The end has a
            // tighter limit than the start, 200 against 2000.
            Assert.True(Math.Abs((int)samples[0]) < 2000 && Math.Abs((int)samples[^1]) < 200, $"{name} starts at {samples[0]} and ends at {samples[^1]}");
            Assert.True(samples.Max(s => Math.Abs((int)s)) > 8000, $"{name} is nearly silent");
        }

        var err = new StringWriter();
        var packaged = Path.Combine(_tmp, "p");
        var code = global::ContentBuild.ContentBuildCli.Run([Path.Combine(RepoRoot(), "samples", "Game"), "--packaged", packaged, "--release", Path.Combine(_tmp, "r")], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        using var loop = new GameLoop(new HeadlessBackend(64, 64, 1.0 / 60.0), new GameLoopOptions { Clock = new ManualClock(), HookAssemblies = [] });
        loop.Start();
        var platform = Path.Combine(packaged, "windows");
        var entry = VersionList.Parse(File.ReadAllText(Path.Combine(platform, "version.txt"))).FindFirst("game/res/sounds")!;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(platform, entry.FullName))!;
        foreach (var file in files)
        {
            var asset = bundle.LoadAsset<TextAsset>("assets/game/res/sounds/" + Path.GetFileName(file));
            Assert.NotNull(asset);
            // Byte equality covers the whole file, header included, so a build that converted or
            // re-encoded the sound would fail here.
            Assert.Equal(File.ReadAllBytes(file), asset.bytes);
        }
    }
}

using System.Diagnostics;
using System.Text;

namespace Benchmarks;

/// <summary>
/// The content build as a whole process (<c>dotnet ContentBuild.dll</c>, start to exit) on a project
/// of 5,000 small assets in 50 folders (texts, 2 x 2 pictures and templates that refer to them, one
/// bundle a folder) and a few scripts: the first build into empty output folders (baseline), a
/// rebuild with nothing changed, and a rebuild after one text asset changed. Build the content build
/// in Release first (<c>dotnet build -c Release tools/ContentBuild</c>, or the whole solution): it runs precompiled
/// from its own output folder, which a reference from this project would not build.
/// </summary>
// Set KEL_CONTENTBUILD_DLL to time another build of the tool (an earlier one, say) on the same project.
[SimpleJob(launchCount: 3, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
[MedianColumn, MinColumn, MaxColumn]
public class ContentBuildBenchmark
{
    private const int Folders = 50;
    private const int PerFolder = 100;
    private string _dll = "";
    private TempDir _dir = null!;
    private string _project = "";
    private string _packaged = "";
    private string _release = "";
    private int _edit;

    [GlobalSetup]
    public void Setup()
    {
        _dll = Environment.GetEnvironmentVariable("KEL_CONTENTBUILD_DLL") is { Length: > 0 } other ? other
            : Path.Combine(TestFiles.RepoRoot(), "tools", "ContentBuild", "bin", "Release", "net10.0", "ContentBuild.dll");
        if (!File.Exists(_dll)) { throw new FileNotFoundException($"{_dll} is missing: run 'dotnet build -c Release tools/ContentBuild' before this benchmark."); }
        _dir = new TempDir("kel-content-bench-");
        _project = _dir.File("project");
        _packaged = _dir.File("packaged");
        _release = _dir.File("release");
        MakeProject(_project);
        // The first build makes the signing key and leaves a complete output for the rebuilds.
        Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _dir.Dispose();

    [IterationSetup(Target = nameof(FirstBuild))]
    public void EmptyOutput()
    {
        foreach (var d in new[] { _packaged, _release })
        {
            if (Directory.Exists(d)) { Directory.Delete(d, true); }
        }
    }

    [IterationSetup(Target = nameof(RebuildOneChanged))]
    public void ChangeOneAsset()
    {
        // A different text each time, so every rebuild sees a real change.
        _edit++;
        File.WriteAllText(Path.Combine(_project, "Assets", "Game", "Res", "F07", "t0042.txt"), "edited " + _edit + "\n");
    }

    [Benchmark(Baseline = true)]
    public void FirstBuild() => Build();

    [Benchmark]
    public void RebuildUnchanged() => Build();

    [Benchmark]
    public void RebuildOneChanged() => Build();

    private void Build()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _dll, _project, "--packaged", _packaged, "--release", _release, "--build-time", "1700000000" }) { info.ArgumentList.Add(a); }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the content build");
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { throw new InvalidOperationException("the content build failed: " + err.Result); }
    }

    internal static void MakeProject(string root)
    {
        void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));
        void WriteBytes(string rel, byte[] bytes)
        {
            var p = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        Write("content.json", """{ "version": "1.0.0", "key": "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "buildInfo": { "dev": true } }""");
        Write("PackingRules.json", """{ "TargetName": "windows", "ABExtension": ".ab" }""");
        Write("Assets/Game/Lua/PackRule/ResPackRule.lua", """
            local R = {}
            function R.GetPackPath(path)
                local dir = string.match(path, "^(.*)/[^/]*$") or path
                return string.lower(dir) .. ".ab"
            end
            return R
            """);
        Write("Assets/Game/Lua/Main.lua", "return 'main'\n");
        Write("Assets/Game/Lua/core/Util.lua", "return 'core'\n");
        var png = Png();
        for (var f = 0; f < Folders; f++)
        {
            var dir = $"Assets/Game/Res/F{f:00}/";
            for (var i = 0; i < PerFolder; i++)
            {
                switch (i % 10)
                {
                    case 0: WriteBytes(dir + $"p{i:0000}.png", png); break;
                    case 1:
                        Write(dir + $"c{i:0000}.prefab", $$"""{ "name": "C{{i}}", "children": [ { "name": "Child" } ], "components": [] }""");
                        break;
                    default: Write(dir + $"t{i:0000}.txt", $"asset {f} {i} " + new string('x', 40 + i) + "\n"); break;
                }
            }
        }
    }

    private static byte[] Png()
    {
        var raw = new byte[2 * (1 + 2 * 4)];
        for (var i = 0; i < raw.Length; i++) { raw[i] = i % 9 == 0 ? (byte)0 : (byte)(i * 37); }
        return TestPng.Encode(2, 2, raw);
    }
}

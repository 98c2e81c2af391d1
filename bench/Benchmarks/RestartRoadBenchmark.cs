using Engine.UI;

namespace Benchmarks;

/// <summary>
/// The restart road of the running sample game on the headless backend: <c>App.Restart</c>, the
/// unload, the reload of the first scene and the new boot up to the next <c>Main.Init</c>, against
/// one frame of the running game (baseline), so the ratio reads as "frames' worth of work". The
/// frame counts are printed at the end of the run: to "[App] Restart Over" (the road itself) and to
/// the next <c>Main.Init</c> (which includes the sample's 40-frame launcher stage). Needs the
/// sample's packaged data from a Release build of the Player.
/// </summary>
[MemoryDiagnoser]
public class RestartRoadBenchmark
{
    private HeadlessLoop _loop = null!;
    private int _inits;
    private int _overs;
    private int _overFrame;
    private readonly List<int> _roadFrames = new();
    private readonly List<int> _overFrames = new();
    private string _save = "";

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(TestFiles.RepoRoot(), "src", "Player", "bin", "Release", "net10.0", "Data");
        if (!Directory.Exists(data))
        {
            throw new DirectoryNotFoundException($"{data} is missing: run 'dotnet build -c Release src/Player' before this benchmark.");
        }
        _save = Path.Combine(Path.GetTempPath(), "kel-restart-bench-" + Environment.ProcessId);
        Application.streamingAssetsPath = data;
        Application.persistentDataPath = _save;
        Directory.CreateDirectory(_save);
        Debug.MessageReceived += (text, _, _) =>
        {
            if (text == "[Main] Init")
            {
                _inits++;
            }
            else if (text.StartsWith("[App] Restart Over : ", StringComparison.Ordinal))
            {
                _overs++;
            }
        };
        _loop = new HeadlessLoop(1280, 720, clockFollowsSteps: true);
        SceneManager.RegisterScene("Boot", _ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().orthographic = true;
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            new SceneObject("Main").AddComponent<Main>();
        });
        // The engine calls these hooks once per process; the loop here plays them in their order.
        KelRuntime.OnBeforeSceneLoadRuntimeMethod();
        Bootstrap.Boot();
        _loop.Loop.Start();
        Bootstrap.InitApp();
        StepUntilInit(1, 600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var minFc = App.HasInstance ? App.Instance.unloadMinFc : 0;
        _loop.Dispose();
        if (_roadFrames.Count > 0)
        {
            Console.WriteLine($"// restart road: \"[App] Restart Over\" after {_overFrames.Min()} to {_overFrames.Max()} frames (unloadMinFc {minFc}); "
                + $"Main.Init again after {_roadFrames.Min()} to {_roadFrames.Max()} frames (the sample's launcher stage included); {_roadFrames.Count} restarts");
        }
        try { Directory.Delete(_save, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Baseline = true)]
    public void GameFrame() => Step();

    [Benchmark]
    public void RestartToMainInit()
    {
        App.Instance.Restart();
        var overs = _overs;
        _overFrame = 0;
        _roadFrames.Add(StepUntilInit(_inits + 1, 600, () => _overFrame == 0 && _overs > overs));
        _overFrames.Add(_overFrame);
    }

    private void Step() => _loop.Step();

    private int StepUntilInit(int target, int limit, Func<bool>? overNow = null)
    {
        var frames = 0;
        while (_inits < target)
        {
            if (++frames > limit)
            {
                throw new InvalidOperationException("the game did not reach Main.Init again within " + limit + " frames");
            }
            Step();
            if (overNow?.Invoke() == true)
            {
                _overFrame = frames;
            }
        }
        return frames;
    }
}

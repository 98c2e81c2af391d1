using Engine;
using Engine.Headless;
using Engine.RaylibBackend;

namespace Player;

/// <summary>
/// Runs the engine loop for the player: lays out the directories, attaches the console to stdout and the
/// log file, picks the window or headless backend, and applies the frame options (frame limit,
/// screenshots, scripted input). Scene 0 is the boot scene, from which the host's start-up hooks boot
/// the game content, whose screen switcher then opens the screen <see cref="ScreenRequest"/> answers
/// for; closing the window quits through the application's unload.
/// </summary>
public sealed class PlayerRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadCommandLine = 2;

    /// <summary>The log file written in the save directory.</summary>
    public const string LogFileName = "Player.log";

    private readonly PlayerOptions _options;
    private FrameStats? _frameStats;

    public PlayerRunner(PlayerOptions options)
    {
        _options = options;
    }

    /// <summary>Frames a <c>--screen list</c> run waits for the content's switcher before it gives up.</summary>
    public const int ScreenListFrameLimit = 600;

    /// <summary>Run until the window closes, the frame limit is reached or the game quits. Answers the process exit code.</summary>
    public int Run()
    {
        var listOnly = _options.Screen == ScreenRequest.ListName;
        // fontconfig answers while the boot runs; the first label then takes the answer instead of waiting.
        SystemFontLocator.PrefetchChineseFont();
        // So does the index of host types behind the scripts' first CS lookup.
        LuaBridge.LuaEnv.PrefetchTypeIndex();
        try
        {
            ApplyDirectories();
            // Printing the screen names keeps stdout to the names; the console still reaches the log file.
            Debug.AttachSinks(listOnly ? null : Console.Out, Path.Combine(Application.persistentDataPath, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The save directory {Application.persistentDataPath} cannot be used: {e.Message}");
            return ExitFailure;
        }
        try
        {
            if (_options.LogFilter != null)
            {
                // For this run only: the stored pattern stays as it is.
                Base.LogMgr.UseSettingForRun(_options.LogFilter);
            }
            if (_options.ContentUrl != null)
            {
                ZU.ContentServer.UrlOverride = _options.ContentUrl;
            }
            if (_options.LogUpload != null)
            {
                ZU.LogManager.UploadUrlOverride = _options.LogUpload;
            }
            if (_options.SentryDsn != null)
            {
                ZU.SentryMgr.DsnOverride = _options.SentryDsn;
            }
            if (_options.UserReportUrl != null)
            {
                ZU.UserReportClient.UrlOverride = _options.UserReportUrl;
                ZU.LogManager.UserReportForRun = true;
            }
            if (_options.PhotoDir != null)
            {
                Application.picturesPath = Path.GetFullPath(_options.PhotoDir);
            }
            if (_options.DevScripts != null)
            {
                ZU.LuaManager.DevScriptMapOverride = DevScriptMap(_options.DevScripts);
            }
            ScreenRequest.Configure(_options.Screen, Console.Out, Console.Error);
            LanguageRequest.Code = _options.Language;
            var fps = _options.Fps ?? PlayerOptions.DefaultFps;
            Application.targetFrameRate = fps;
            var size = _options.WindowSize
                ?? (_options.Screen == PlayerOptions.DrawingCheckScreen ? PlayerOptions.DrawingCheckWindowSize : PlayerOptions.DefaultWindowSize);
            // Listing the screens needs the content's scripts, not a window.
            var headless = _options.Headless || listOnly;
            IPlatformBackend backend = headless
                ? new HeadlessBackend(size.Width, size.Height, 1.0 / fps)
                : new RaylibBackend(new RaylibBackendOptions
                {
                    Width = size.Width,
                    Height = size.Height,
                    Title = "Kel",
                    // Timing frames measures the work of a frame, not the wait for the next one.
                    TargetFps = _options.FrameStats != null ? 0 : fps,
                    FixedStep = _options.FixedStep,
                });
            Debug.Log($"Player {Application.version} ({backend.Name}, {size.Width}x{size.Height}, {fps} fps{(_options.FixedStep ? ", fixed step" : "")}); "
                + $"save directory {Application.persistentDataPath}; packaged data {Application.streamingAssetsPath}");
            using var loop = new GameLoop(backend, new GameLoopOptions
            {
                FixedFrameDelta = _options.FixedStep || headless ? 1.0 / fps : null,
                HookAssemblies = [typeof(GameLoop).Assembly, typeof(ZU.App).Assembly],
            });
            // Creating the loop resets the scene list and the input sources; ours go in after it.
            if (SceneManager.sceneCountInBuildSettings == 0)
            {
                SceneManager.RegisterScene(BootScene.SceneName, BootScene.Build);
                // Opened by the sample's "drawing-check" screen, by name.
                SceneManager.RegisterScene(DrawingCheckScene.SceneName, DrawingCheckScene.Build);
            }
            InstallScriptedInput();
            InstallFramePhases(loop);
            if (_options.Device is { } device)
            {
                DeviceStandIn.Use(device);
                Debug.Log($"Player stands in for the device \"{device.Name}\" ({device.Model}, {device.OperatingSystem}; safe area {Screen.safeArea})");
            }
            using var errors = new BootErrorCounter();
            using (QuitSignals.Install())
            {
                loop.Run();
            }
            if (_frameStats != null)
            {
                Console.WriteLine(_frameStats.Summary());
            }
            if (_options.FrameDump != null)
            {
                Console.WriteLine(backend is RaylibBackend { LastFrameDump: { } dump }
                    ? $"The last frame is described in {dump}."
                    : $"No frame was described in {Path.GetFullPath(_options.FrameDump)}: the run ended before its last frame was drawn.");
            }
            if (ScreenRequest.ExitCode is { } screenExit)
            {
                return screenExit;
            }
            if (!ZU.Bootstrap.mainReached && errors.Count > 0)
            {
                Console.Error.WriteLine($"The game did not start: the boot stopped on {errors.Count} error(s) before the game's main script ran. "
                    + $"The first: {errors.First}. {Path.Combine(Application.persistentDataPath, LogFileName)} has them all.");
                return ExitFailure;
            }
            return ExitOk;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine($"The player stopped after an unexpected error: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            Debug.DetachSinks();
        }
    }

    /// <summary>The developer script map that sends the game's scripts (path prefix "game/") to <paramref name="baseUrl"/>.</summary>
    public static string DevScriptMap(string baseUrl) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>> { ["script"] = new() { ["game/"] = baseUrl } });

    /// <summary>
    /// The <c>--input-at</c> lines as one script, merged after the backend's own input through the
    /// engine's one merge path, the same for the window and the headless backend.
    /// </summary>
    public static InputScript? BuildInputScript(IEnumerable<string> lines)
    {
        InputScript? script = null;
        foreach (var line in lines)
        {
            (script ??= new InputScript()).Add(line);
        }
        return script;
    }

    private void InstallScriptedInput()
    {
        if (BuildInputScript(_options.InputAt) is { } script)
        {
            Input.AddScriptedSource(script);
        }
    }

    private void ApplyDirectories()
    {
        if (_options.SaveDir != null)
        {
            Application.persistentDataPath = Path.GetFullPath(_options.SaveDir);
        }
        Directory.CreateDirectory(Application.persistentDataPath);
        if (_options.DataDir != null)
        {
            Application.streamingAssetsPath = Path.GetFullPath(_options.DataDir);
        }
    }

    private void InstallFramePhases(GameLoop loop)
    {
        if (_options.Screen == ScreenRequest.ListName)
        {
            loop.InsertPhaseAfter(FramePhases.Present, new FramePhase("PlayerScreenList", () =>
            {
                if (!ScreenRequest.Offered && Time.frameCount >= ScreenListFrameLimit)
                {
                    Console.Error.WriteLine($"The game content in {Application.streamingAssetsPath} did not name its screens within {ScreenListFrameLimit} frames. "
                        + $"Its screen switcher (Lua module \"Screens.Screens\") offers them while the boot loads the scripts; {Path.Combine(Application.persistentDataPath, LogFileName)} tells what the boot did.");
                    ScreenRequest.Stop(ExitFailure);
                }
            }));
        }
        // Screenshots are asked for after the frame is drawn and written before it is shown.
        loop.InsertPhaseAfter(FramePhases.Render, new FramePhase("PlayerScreenshots", () => TakeScreenshots(loop)));
        if (_options.RestartAt.Count > 0)
        {
            loop.InsertPhaseAfter(FramePhases.Present, new FramePhase("PlayerRestart", () =>
            {
                if (_options.RestartAt.Contains(Time.frameCount) && ZU.App.HasInstance)
                {
                    ZU.App.Instance.Restart();
                }
            }));
        }
        if (SoakProbe.FromEnvironment() is { } soak)
        {
            loop.InsertPhaseAfter(FramePhases.Present, new FramePhase("PlayerSoak", soak.Step));
        }
        if (_options.FrameStats is { } timed)
        {
            _frameStats = new FrameStats(timed);
            loop.InsertPhaseAfter(FramePhases.Present, new FramePhase("PlayerFrameStats", _frameStats.Step));
        }
        if (_options.FrameDump is { } dumpFolder && _options.Frames is { } dumpFrame && loop.Backend is RaylibBackend window)
        {
            loop.InsertPhaseBefore(FramePhases.Render, new FramePhase("PlayerFrameDump", () =>
            {
                if (Time.frameCount == dumpFrame)
                {
                    window.DumpNextFrame(Path.GetFullPath(dumpFolder));
                }
            }));
        }
        if (_options.Frames is { } limit)
        {
            loop.InsertPhaseAfter(FramePhases.Present, new FramePhase("PlayerFrameLimit", () =>
            {
                if (Time.frameCount >= limit)
                {
                    Application.Quit();
                }
            }));
        }
    }

    private void TakeScreenshots(GameLoop loop)
    {
        var frame = Time.frameCount;
        foreach (var shot in _options.ScreenshotsAt)
        {
            if (shot.Frame == frame)
            {
                ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot.Path));
            }
        }
        if (_options.Screenshot is { } last)
        {
            var isLast = _options.Frames is { } limit ? frame == limit : loop.Backend.ShouldClose;
            if (isLast)
            {
                ScreenCapture.CaptureScreenshot(Path.GetFullPath(last));
            }
        }
    }
}

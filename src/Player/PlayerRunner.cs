using Engine;
using Engine.Headless;
using Engine.RaylibBackend;

namespace Player;

/// <summary>
/// Runs the engine loop for the player: lays out the directories, attaches the console to stdout and the
/// log file, picks the window or headless backend, and applies the frame options (frame limit,
/// screenshots). Scene 0 is the boot scene, from which the host's start-up hooks boot the game
/// content; closing the window quits through the application's unload.
/// </summary>
public sealed class PlayerRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadCommandLine = 2;

    /// <summary>The log file written in the save directory.</summary>
    public const string LogFileName = "Player.log";

    private readonly PlayerOptions _options;

    public PlayerRunner(PlayerOptions options)
    {
        _options = options;
    }

    /// <summary>Run until the window closes, the frame limit is reached or the game quits. Answers the process exit code.</summary>
    public int Run()
    {
        try
        {
            ApplyDirectories();
            Debug.AttachSinks(Console.Out, Path.Combine(Application.persistentDataPath, LogFileName));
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
            var fps = _options.Fps ?? PlayerOptions.DefaultFps;
            Application.targetFrameRate = fps;
            var size = _options.WindowSize ?? (1280, 720);
            IPlatformBackend backend = _options.Headless
                ? new HeadlessBackend(size.Width, size.Height, 1.0 / fps)
                : new RaylibBackend(new RaylibBackendOptions
                {
                    Width = size.Width,
                    Height = size.Height,
                    Title = "Kel",
                    TargetFps = fps,
                    FixedStep = _options.FixedStep,
                });
            Debug.Log($"Player {Application.version} ({backend.Name}, {size.Width}x{size.Height}, {fps} fps{(_options.FixedStep ? ", fixed step" : "")}); "
                + $"save directory {Application.persistentDataPath}; packaged data {Application.streamingAssetsPath}");
            using var loop = new GameLoop(backend, new GameLoopOptions
            {
                FixedFrameDelta = _options.FixedStep || _options.Headless ? 1.0 / fps : null,
                // The boot's start-up hooks live in the host; the drawing check runs without them.
                HookAssemblies = _options.DrawingCheck ? [typeof(GameLoop).Assembly] : [typeof(GameLoop).Assembly, typeof(ZU.App).Assembly],
            });
            // Creating the loop resets the scene list; the first scene goes in after it.
            if (SceneManager.sceneCountInBuildSettings == 0)
            {
                if (_options.DrawingCheck)
                {
                    SceneManager.RegisterScene(FirstScene.SceneName, FirstScene.Build);
                }
                else
                {
                    SceneManager.RegisterScene(BootScene.SceneName, BootScene.Build);
                }
            }
            InstallFramePhases(loop);
            loop.Run();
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

using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// One Player run in a real window (under a virtual display when there is none) on one screen of the
/// sample game, with scripted input and screenshots, so that a window test reads as what it does:
/// <code>
/// using var run = new WindowRun("game").InputAt($"{WindowRun.Settled}:click(200,200)").ShotAt(WindowRun.Settled + 20, "after").Run();
/// run.Shot("after").AssertNear(200, 200, (242, 190, 50), "the dropped coin");
/// </code>
/// Every run uses <c>--fixed-step</c> (frame N looks the same on every run) and an explicit
/// <c>--size</c> (a change of the default window moves no test's pixels), the sample's packaged data
/// and a fresh save directory. <see cref="Run"/> fails with the Player's output when it does not exit
/// cleanly, and when the screen opened later than the first input or screenshot asked for.
/// </summary>
internal sealed partial class WindowRun : IDisposable
{
    /// <summary>A frame by which the boot has opened the screen (the launcher's content check takes about 40 frames).</summary>
    public const int Settled = 60;

    private readonly TempDir _dir = new();
    private readonly List<string> _args = new();
    private readonly List<int> _frames = new();
    private readonly Dictionary<string, string> _environment = new();
    private readonly Dictionary<string, string> _shots = new();
    private PlayerProcess.Result? _result;

    /// <param name="screen">The sample screen (<c>--screen</c>).</param>
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    public WindowRun(string screen, int width = 1280, int height = 720)
    {
        Screen = screen;
        Width = width;
        Height = height;
    }

    public string Screen { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames to run; by default one past the last input or screenshot.</summary>
    public int? Frames { get; set; }

    /// <summary>The packaged data the Player's build made from samples/Game (beside the built Player).</summary>
    public static string SampleData
    {
        get
        {
            // tests/Player.Tests/bin/<configuration>/<framework>/ -> src/Player/bin/<configuration>/<framework>/Data
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Player", "bin", configuration, framework, "Data");
        }
    }

    /// <summary>Scripted input, one <c>--input-at</c> line (<c>N:EVENTS</c>, top-left window pixels).</summary>
    public WindowRun InputAt(string line)
    {
        var colon = line.IndexOf(':');
        _frames.Add(int.Parse(line[..colon], CultureInfo.InvariantCulture));
        _args.Add("--input-at");
        _args.Add(line);
        return this;
    }

    /// <summary>A screenshot after <paramref name="frame"/>, read back later with <see cref="Shot"/>.</summary>
    public WindowRun ShotAt(int frame, string name)
    {
        var file = _dir.File(name + ".png");
        _shots.Add(name, file);
        _frames.Add(frame);
        _args.Add("--screenshot-at");
        _args.Add($"{frame}:{file}");
        return this;
    }

    /// <summary>Further Player options.</summary>
    public WindowRun Options(params string[] args)
    {
        _args.AddRange(args);
        return this;
    }

    /// <summary>An environment variable of the Player's process.</summary>
    public WindowRun Environment(string name, string value)
    {
        _environment[name] = value;
        return this;
    }

    /// <summary>A file in the run's temporary directory (for fixtures such as a font configuration).</summary>
    public string File(string name) => _dir.File(name);

    /// <summary>Run the Player to its end and check that it ended well and opened the screen in time.</summary>
    public WindowRun Run()
    {
        var frames = Frames ?? (_frames.Count > 0 ? _frames.Max() + 1 : Settled);
        var args = new List<string>
        {
            "--screen", Screen, "--fixed-step", "--size", $"{Width}x{Height}", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", SampleData, "--save-dir", _dir.File("save"),
        };
        args.AddRange(_args);
        _result = PlayerProcess.Run(args, needsDisplay: true, environment: _environment);
        Assert.True(_result.ExitCode == 0, $"the Player exited with {_result.ExitCode}\n{_result.Stdout}\n{_result.Stderr}");
        var opened = OpenedLine().Match(_result.Stdout);
        Assert.True(opened.Success && opened.Groups[1].Value == Screen, $"the screen \"{Screen}\" was not opened\n{_result.Stdout}");
        OpenedAt = int.Parse(opened.Groups[2].Value, CultureInfo.InvariantCulture);
        if (_frames.Count > 0)
        {
            var first = _frames.Min();
            Assert.True(OpenedAt < first,
                $"the screen \"{Screen}\" opened at frame {OpenedAt}, not before frame {first} where the test's input or screenshots begin: start them later (see WindowRun.Settled)");
        }
        return this;
    }

    /// <summary>The frame in which the screen opened.</summary>
    public int OpenedAt { get; private set; }

    /// <summary>The Player's console.</summary>
    public string Stdout => (_result ?? throw new InvalidOperationException("Run() first")).Stdout;

    /// <summary>The screenshot taken under <paramref name="name"/>.</summary>
    public Screenshot Shot(string name)
    {
        var shot = new Screenshot(_shots[name]);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        return shot;
    }

    public void Dispose() => _dir.Dispose();

    [GeneratedRegex(@"\[Screens\] open (\S+) \(frame (\d+)\)")]
    private static partial Regex OpenedLine();
}

using System.Globalization;
using Engine;

namespace Player;

/// <summary>A screenshot to take after a given frame.</summary>
/// <param name="Frame">The frame (1-based) after which the picture is taken.</param>
/// <param name="Path">The PNG file to write.</param>
public readonly record struct ScheduledScreenshot(int Frame, string Path);

/// <summary>
/// The Player's command line. Parsing is kept apart from the program so that later start-up code can add
/// options: register them in <see cref="Parse"/>'s table and read them from the result.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Run without a window (state and layout only, nothing drawn).</summary>
    public bool Headless { get; set; }

    /// <summary>Quit through the normal quit road after this many frames; null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>A screenshot written after the last frame.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Screenshots written after given frames, in the order given.</summary>
    public List<ScheduledScreenshot> ScreenshotsAt { get; } = new();

    /// <summary>The writable save directory; null keeps the engine's default.</summary>
    public string? SaveDir { get; set; }

    /// <summary>The packaged data directory (parent of the platform folder); null means "Data" beside the executable.</summary>
    public string? DataDir { get; set; }

    /// <summary>Target frames per second; null keeps the default.</summary>
    public int? Fps { get; set; }

    /// <summary>The debug-category pattern of the logging front for this run only.</summary>
    public string? LogFilter { get; set; }

    /// <summary>Step the clock by a fixed delta per frame in the window too, so frame N looks the same every run.</summary>
    public bool FixedStep { get; set; }

    /// <summary>Initial window size in pixels; null keeps the default.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Frames after which the game restarts through the application's restart road (testing aid; may repeat).</summary>
    public List<int> RestartAt { get; } = new();

    /// <summary>The content server the game's updater uses for this run instead of its configured one; null keeps the configuration.</summary>
    public string? ContentUrl { get; set; }

    /// <summary>The developer script server the game's Lua scripts come from for this run (<c>--dev-scripts</c>); null keeps "dev.json".</summary>
    public string? DevScripts { get; set; }

    /// <summary>The log collection endpoint console errors are posted to for this run (<c>--log-upload</c>); null keeps the configuration.</summary>
    public string? LogUpload { get; set; }

    /// <summary>The error-reporting DSN for this run (<c>--sentry-dsn</c>); null keeps the one stored with the build.</summary>
    public string? SentryDsn { get; set; }

    /// <summary>The user-report endpoint for this run (<c>--user-report-url</c>); null keeps the one stored with the build.</summary>
    public string? UserReportUrl { get; set; }

    /// <summary>The folder saved photos go to for this run (<c>--photo-dir</c>); null keeps the user's pictures folder.</summary>
    public string? PhotoDir { get; set; }

    /// <summary>The sample screen to open after the boot (<c>--screen</c>; "list" prints the names); null opens the default screen.</summary>
    public string? Screen { get; set; }

    /// <summary>The language code to start in (<c>--language</c>, e.g. "en"); null keeps the game's own choice.</summary>
    public string? Language { get; set; }

    /// <summary>The device the run stands in for (<c>--device</c>); null is the desktop itself.</summary>
    public DeviceProfile? Device { get; set; }

    /// <summary>The <c>--input-at</c> lines, in the order given, each already checked against the grammar.</summary>
    public List<string> InputAt { get; } = new();

    /// <summary>Time the last N frames and print their mean and median when the run ends (<c>--frame-stats</c>); null times nothing.</summary>
    public int? FrameStats { get; set; }

    /// <summary>The folder the last frame's drawing is described in (<c>--frame-dump</c>); null writes nothing.</summary>
    public string? FrameDump { get; set; }

    /// <summary>Show the usage text and exit.</summary>
    public bool Help { get; set; }

    /// <summary>The default frame rate.</summary>
    public const int DefaultFps = 60;

    /// <summary>The window size without <c>--size</c>: portrait, the shape the game's UI is designed for.</summary>
    public static readonly (int Width, int Height) DefaultWindowSize = (540, 960);

    /// <summary>The window size of the rendering check scene without <c>--size</c>: the size its documented pixel positions are for.</summary>
    public static readonly (int Width, int Height) DrawingCheckWindowSize = (1280, 720);

    /// <summary>The usage text shown by --help and after a bad command line.</summary>
    public static string Usage => """
        Usage: Player [options]

        With no options the Player opens a window, boots the game content from the packaged data
        and runs until it is closed.

          --headless             run without a window (nothing is drawn)
          --frames N             quit after N frames, through the normal quit road
          --screenshot FILE      write a PNG screenshot after the last frame
          --screenshot-at N:FILE write a PNG screenshot after frame N (may be repeated)
          --save-dir DIR         the writable save directory (preferences, logs, downloads)
          --data-dir DIR         the packaged data directory (default: "Data" beside the Player)
          --fps N                target frames per second (default 60)
          --fixed-step           advance time by exactly 1/fps per frame, so frame N looks the same every run
          --log-filter PATTERN   debug-log category pattern for this run only (the stored setting is kept)
          --size WxH             initial window size in pixels (default 540x960, portrait; the rendering
                                 check scene 1280x720); drag the window's edge to try other shapes
          --screen NAME          after the boot, open the game's screen NAME (default: game);
                                 --screen list prints the names and exits, an unknown name exits with 2
          --drawing-check        the same as --screen drawing-check (the rendering check scene)
          --language CODE        start in the content's language CODE (the sample has zh, zh_tw and en)
          --device NAME          stand in for a device: its model, system text, orientation and safe area;
                                 the names:
        """ + "\n" + DeviceStandIn.List(new string(' ', 27)) + "\n" + """
          --input-at N:EVENTS    scripted input merged with the window's own at frame N (may be repeated);
                                 see "Scripted input" below
          --restart-at N         restart the game after frame N, as the R key does (may be repeated)
          --content-url URL      update the game content from this content server for this run
                                 (the release's platform folder, e.g. http://127.0.0.1:8080/content/windows/)
          --dev-scripts URL      load the game's Lua scripts from this developer script server for this
                                 run (e.g. the DevServer's http://127.0.0.1:8080/scripts/); press R to
                                 reload them; stands in for "dev.json" in the save directory
          --log-upload URL       post console errors to this log endpoint for this run (e.g. the
                                 DevServer's http://127.0.0.1:8080/log); sets LogUploadURL and DBGLogUpload
          --sentry-dsn DSN       report errors to this error-reporting endpoint for this run (e.g. the
                                 DevServer's http://key@127.0.0.1:8080/42) instead of the stored DSN
          --user-report-url URL  send user reports to this endpoint for this run (e.g. the DevServer's
                                 http://127.0.0.1:8080/user-report); also reports captured errors
          --photo-dir DIR        save photos into DIR for this run instead of the pictures folder
          --frame-stats N        time the last N frames and print their mean and median frame time at the
                                 end ("frame-stats: ..."); frames are not held to the frame rate meanwhile
                                 (with --fixed-step time still advances 1/fps a frame); use with --frames
          --frame-dump DIR       describe the last frame's drawing in DIR (frame.txt, the textures as PNGs):
                                 its quads, textures and glyphs; needs a window and --frames
          --help                 show this text

        Scripted input joins the window's own input (or the headless run's) in the frame it names;
        quote each value for the shell, for example:
          --input-at "30:click(640,360)" --input-at "31:key-tap(F1);text(\"hi\")"
        """ + "\n\n" + Indent(InputScriptParser.Grammar);

    private static string Indent(string text) =>
        string.Join("\n", text.Split('\n').Select(l => l.Length == 0 ? l : "  " + l));

    /// <summary>Parse <paramref name="args"/>. On a bad command line returns null and sets <paramref name="error"/> to a message for a person.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inlineValue != null)
                {
                    return inlineValue;
                }
                if (i + 1 >= args.Count)
                {
                    throw new OptionException($"The option {arg} needs a value.");
                }
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--headless": o.Headless = true; break;
                    case "--fixed-step": o.FixedStep = true; break;
                    case "--drawing-check": o.Screen = SameScreen(o.Screen, DrawingCheckScreen, arg); break;
                    case "--screen": o.Screen = SameScreen(o.Screen, NonEmpty(arg, Value()), arg); break;
                    case "--language": o.Language = LanguageCode(arg, Value()); break;
                    case "--device": o.Device = DeviceNamed(arg, Value()); break;
                    case "--input-at": o.InputAt.Add(InputLine(Value())); break;
                    case "--restart-at": o.RestartAt.Add(PositiveInt(arg, Value())); break;
                    case "--help" or "-h" or "-?": o.Help = true; break;
                    case "--frames": o.Frames = PositiveInt(arg, Value()); break;
                    case "--fps": o.Fps = PositiveInt(arg, Value()); break;
                    case "--screenshot": o.Screenshot = NonEmpty(arg, Value()); break;
                    case "--save-dir": o.SaveDir = NonEmpty(arg, Value()); break;
                    case "--data-dir": o.DataDir = NonEmpty(arg, Value()); break;
                    case "--log-filter": o.LogFilter = Value(); break;
                    case "--content-url": o.ContentUrl = HttpUrl(arg, Value()); break;
                    case "--dev-scripts": o.DevScripts = WithSlash(HttpUrl(arg, Value())); break;
                    case "--log-upload": o.LogUpload = HttpUrl(arg, Value()); break;
                    case "--sentry-dsn": o.SentryDsn = HttpUrl(arg, Value()); break;
                    case "--user-report-url": o.UserReportUrl = HttpUrl(arg, Value()); break;
                    case "--photo-dir": o.PhotoDir = NonEmpty(arg, Value()); break;
                    case "--screenshot-at": o.ScreenshotsAt.Add(ParseScheduled(Value())); break;
                    case "--size": o.WindowSize = ParseSize(Value()); break;
                    case "--frame-stats": o.FrameStats = PositiveInt(arg, Value()); break;
                    case "--frame-dump": o.FrameDump = NonEmpty(arg, Value()); break;
                    default:
                        throw new OptionException($"Unknown option \"{args[i]}\".");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.FrameDump != null && (o.Frames == null || o.Headless))
        {
            error = "--frame-dump describes the last frame drawn in the window: give --frames N too, and no --headless.";
            return null;
        }
        return o;
    }

    // A language code names a folder of the content: letters, digits, "_" and "-" only.
    private static string LanguageCode(string option, string value) =>
        value.Length > 0 && value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')
            ? value
            : throw new OptionException($"{option} expects a language code such as zh, zh_tw or en, not \"{value}\".");

    private static DeviceProfile DeviceNamed(string option, string value) =>
        DeviceStandIn.Find(value)
            ?? throw new OptionException($"{option}: there is no device \"{value}\". The devices are:\n" + DeviceStandIn.List("  "));

    /// <summary>The sample screen <c>--drawing-check</c> stands for.</summary>
    public const string DrawingCheckScreen = "drawing-check";

    private static string SameScreen(string? earlier, string name, string option) =>
        earlier == null || earlier == name
            ? name
            : throw new OptionException($"{option} asks for the screen \"{name}\", but \"{earlier}\" was asked for already; give one screen.");

    private static string InputLine(string text)
    {
        try
        {
            InputScriptParser.Parse(text);
            return text;
        }
        catch (FormatException e)
        {
            throw new OptionException($"--input-at {text}: {e.Message}");
        }
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            throw new OptionException($"The option {option} needs a whole number above zero, not \"{text}\".");
        }
        return n;
    }

    private static string NonEmpty(string option, string text) =>
        text.Length > 0 ? text : throw new OptionException($"The option {option} needs a non-empty value.");

    private static string HttpUrl(string option, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new OptionException($"The option {option} needs an http:// or https:// address (for example http://127.0.0.1:8080/content/windows/), not \"{text}\".");

    // Script paths are appended to the base URL, so it must end in "/".
    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    private static ScheduledScreenshot ParseScheduled(string text)
    {
        var colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            throw new OptionException($"--screenshot-at expects FRAME:FILE (for example 10:shot.png), not \"{text}\".");
        }
        var frame = PositiveInt("--screenshot-at", text[..colon]);
        return new ScheduledScreenshot(frame, text[(colon + 1)..]);
    }

    private static (int, int) ParseSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0)
        {
            throw new OptionException($"--size expects WIDTHxHEIGHT (for example 1280x720), not \"{text}\".");
        }
        return (PositiveInt("--size", text[..x]), PositiveInt("--size", text[(x + 1)..]));
    }

    private sealed class OptionException(string message) : Exception(message);
}

using Engine;

namespace Player;

/// <summary>
/// The screen asked for with <c>--screen</c>, met by the game content's own screen switcher. The
/// switcher owns the list of screens; once its scripts are loaded (early in the boot, before any
/// update runs) it calls <see cref="Offer"/> with its names, and the Player answers which one to open,
/// or prints the list, or refuses an unknown name. So the names the Player prints are always the ones
/// the Lua switcher has.
/// </summary>
public static class ScreenRequest
{
    /// <summary>The <c>--screen</c> value that prints the names instead of opening one.</summary>
    public const string ListName = "list";

    private static string? _requested;
    private static TextWriter _output = Console.Out;
    private static TextWriter _errors = Console.Error;

    /// <summary>The name asked for, or null for the switcher's default.</summary>
    public static string? Requested => _requested;

    /// <summary>True when the run only prints the names.</summary>
    public static bool ListOnly => _requested == ListName;

    /// <summary>True once the content's switcher has offered its names in this run.</summary>
    public static bool Offered { get; private set; }

    /// <summary>The exit code the answer decided (the list printed: 0; an unknown name: 2); null lets the run decide.</summary>
    public static int? ExitCode { get; private set; }

    /// <summary>Set up for a run: <paramref name="requested"/> is the <c>--screen</c> value (null: none).</summary>
    public static void Configure(string? requested, TextWriter output, TextWriter errors)
    {
        _requested = requested;
        _output = output;
        _errors = errors;
        Offered = false;
        ExitCode = null;
    }

    /// <summary>
    /// Called by the content's screen switcher with its screen names, one a line, the default first.
    /// Answers the screen to open, or "" when the Player stops instead (the list was asked for, or the
    /// name asked for is not among them; the Player then quits at the end of this frame).
    /// </summary>
    public static string Offer(string names)
    {
        var list = (names ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var first = !Offered;
        Offered = true;
        if (ListOnly)
        {
            if (first)
            {
                foreach (var name in list)
                {
                    _output.WriteLine(name);
                }
                _output.Flush();
                Stop(PlayerRunner.ExitOk);
            }
            return "";
        }
        if (_requested == null)
        {
            return list.Length > 0 ? list[0] : "";
        }
        if (Array.IndexOf(list, _requested) >= 0)
        {
            return _requested;
        }
        if (first)
        {
            _errors.WriteLine($"The game content has no screen \"{_requested}\". Its screens are:");
            foreach (var name in list)
            {
                _errors.WriteLine("  " + name);
            }
            _errors.WriteLine("Pick one of them with --screen NAME.");
            _errors.Flush();
            Stop(PlayerRunner.ExitBadCommandLine);
        }
        return "";
    }

    /// <summary>Quit with <paramref name="code"/> at the end of this frame.</summary>
    internal static void Stop(int code)
    {
        ExitCode = code;
        Application.Quit();
    }
}

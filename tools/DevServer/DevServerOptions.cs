/*
 * Holds the development server's settings and builds them from the command line. Parse first walks
 * the arguments in option and value pairs, collecting them in locals, and then checks that the
 * required ones were given and the folders exist. It stops at the first problem, returning null
 * with a message; otherwise error stays null. DevServerHost reads the finished record to bind its
 * address, map its folders and set up its sinks.
 */
using System.Globalization;
using System.Net;

namespace DevServer;

/// <summary>The command line of the development server.</summary>
public sealed record DevServerOptions
{
    /// <summary>The usage text shown with --help and after a bad command line.</summary>
    public const string Usage = """
        Usage: DevServer --port N --content DIR [--scripts DIR] [--address IP]

          --port N        the port to listen on (0 picks a free one)
          --content DIR   the content release folder (the content build's --release folder; it holds
                          one folder per platform, such as windows/, each with a version.txt)
          --scripts DIR   a Lua folder served under /scripts/ for live reload, such as
                          samples/Game/Assets/Game/Lua (run the Player with --dev-scripts URL)
          --inbox DIR     where the error-event and user-report sinks store what arrives
                          (default: kel-devserver-inbox in the temporary folder)
          --sentry-key K  the key error-reporting clients must send (default "key"; the DSN is
                          http://K@ADDRESS:PORT/PROJECT)
          --address IP    the address to bind (default 127.0.0.1; other addresses expose the server to the network)
          --help          show this text
        """;

    /// <summary>The port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The content release folder.</summary>
    public string Content { get; init; } = "";

    /// <summary>The developer script folder, or null.</summary>
    public string? Scripts { get; init; }

    /// <summary>The bound address; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The folder the sinks store into.</summary>
    public string Inbox { get; init; } = Path.Combine(Path.GetTempPath(), "kel-devserver-inbox");

    /// <summary>The key the envelope endpoint checks.</summary>
    public string SentryKey { get; init; } = "key";

    /// <summary>Whether --help was given.</summary>
    public bool Help { get; init; }

    /// <summary>Read <paramref name="args"/>; null with a message for a person when they are not usable.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Null means "not given", which has to stay distinct from 0, a valid request for a free
        // port.
        int? port = null;
        string? content = null;
        string? scripts = null;
        string? inbox = null;
        string? key = null;
        var address = IPAddress.Loopback;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Returns at once, so help works without the required options, and whatever was
                // collected so far is dropped. A mistake earlier on the line is still reported
                // first.
                return new DevServerOptions { Help = true };
            }
            // Checked before the value is looked for, so a mistyped last option is called unknown
            // rather than said to lack a value. A new option must be added here as well as in the
            // switch.
            if (arg is not ("--port" or "--content" or "--scripts" or "--address" or "--inbox" or "--sentry-key"))
            {
                error = $"Unknown option \"{arg}\".";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"The option {arg} needs a value.";
                return null;
            }
            // Steps past the value so the loop continues at the next option. The value is taken as
            // it stands, even if it looks like an option, and a repeated option keeps its last
            // value.
            var value = args[++i];
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail to
                    // parse and only the upper bound needs its own test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                    {
                        error = $"The port \"{value}\" is not a number from 0 to 65535.";
                        return null;
                    }
                    port = p;
                    break;
                case "--content":
                    content = value;
                    break;
                case "--scripts":
                    scripts = value;
                    break;
                case "--inbox":
                    inbox = value;
                    break;
                case "--sentry-key":
                    // The key is placed before the "@" of the DSN that SentryDsn builds, where a
                    // character such as "@" or "/" would change how the address reads. The length
                    // test is needed because All is true for empty text.
                    if (value.Length == 0 || !value.All(char.IsAsciiLetterOrDigit))
                    {
                        error = $"The key \"{value}\" must be letters and digits only.";
                        return null;
                    }
                    key = value;
                    break;
                // Only --address is left, as the name check above let nothing else through. A host
                // name such as "localhost" is refused.
                default:
                    if (!IPAddress.TryParse(value, out var parsed))
                    {
                        error = $"The address \"{value}\" is not an IP address (for example 127.0.0.1).";
                        return null;
                    }
                    address = parsed;
                    break;
            }
        }
        // Required options are checked after the loop, so they may come in any order.
        if (port == null)
        {
            error = "Give the port to listen on with --port N.";
            return null;
        }
        if (content == null)
        {
            error = "Give the content release folder with --content DIR.";
            return null;
        }
        if (!Directory.Exists(content))
        {
            error = $"The content folder \"{content}\" does not exist. Build the content first, or point --content at its server release folder.";
            return null;
        }
        // Scripts may stay null, in which case the host maps no /scripts/ route.
        if (scripts != null && !Directory.Exists(scripts))
        {
            error = $"The script folder \"{scripts}\" does not exist.";
            return null;
        }
        // Full paths keep the folders fixed even if the working directory changes later.
        var options = new DevServerOptions { Port = port.Value, Content = Path.GetFullPath(content), Scripts = scripts == null ? null : Path.GetFullPath(scripts), Address = address };
        // The inbox is not required to exist at this point. When the option is absent, the
        // property's own default stays, and the key below works the same way.
        if (inbox != null)
        {
            options = options with { Inbox = Path.GetFullPath(inbox) };
        }
        return key != null ? options with { SentryKey = key } : options;
    }
}

/*
 * Turns command-line arguments into one content build or one new signing key, and the outcome into
 * an exit code. Run passes a first argument of "keygen" to KeyGen; otherwise it parses the
 * options, checks the project folder and hands a BuildOptions to ContentBuilder. While the build
 * runs, a handler on the engine's static log event forwards messages to the two writers. Usage
 * errors end in Bad with code 2, while ContentBuildException and IOException become code 1.
 */
namespace ContentBuild;

/// <summary>Command line: <c>ContentBuild &lt;content project&gt; --packaged DIR --release DIR [--version X.Y.Z] [--key-file FILE]</c>; <see cref="Usage"/> tells it all.</summary>
public static class ContentBuildCli
{
    /// <summary>
    /// Goes to the normal output for --help and to the error writer after a usage error. The option
    /// list here and the switch in Run are separate, so a new option has to be added to both. The
    /// defaults it describes are applied by ContentBuilder, which receives null for an option left
    /// out.
    /// </summary>
    public const string Usage = """
        Usage: ContentBuild <content project> --packaged DIR --release DIR [--version X.Y.Z] [--key-file FILE]
                            [--signing-key FILE] [--build-time T] [--cache FILE] [--full]
               ContentBuild keygen FILE

        Builds a content project (a folder with content.json, PackingRules.json and Assets/, such as
        samples/Game) into packaged data for the Player and a release for a content server. Nothing is
        written when the build fails.

          <content project>   the project folder
          --packaged DIR      write the packaged data to DIR/<platform>/ (version.txt, the bundles,
                              buildInfo.json); copy DIR beside the Player as its Data folder
          --release DIR       write the server release to DIR/<platform>/ (the same bundles, each with
                              its CRC header, and no buildInfo.json); serve DIR with the DevServer's
                              --content, or DIR/<platform>/ from any static HTTP server
          --version X.Y.Z     the resource version (default: the project's "version", else the
                              application version)
          --key-file FILE     the 32-byte script cipher key, 64 hex digits or 32 ASCII characters
                              (default: the project's "keyFile" or "key"); it is never printed
          --signing-key FILE  the release signing key (ECDSA P-256, PEM); default: signing.key in the
                              project folder, made on first use. It must be readable by its owner
                              only; it is never copied into an output or printed
          --build-time T      the build time written into the release manifest (ISO 8601, or Unix
                              seconds); default: SOURCE_DATE_EPOCH, else the newest input file's time,
                              so an unchanged input gives the same bytes
          --cache FILE        the build cache (default: .contentbuild/<platform>.cache in the packaged
                              folder). A rebuild into the same folders redoes only what changed and
                              leaves unchanged files as they are; other settings, pack rules, keys or
                              another build of the tool mean a full build
          --full              ignore the build cache and build everything
          --help              show this text

        The release also gets release.json (every file with its size and SHA-256) and release.sig
        (its signature); the packaged buildInfo.json carries the public key the Player checks it with.

        ContentBuild keygen FILE   writes a new signing key pair to FILE (owner-only) and prints the
                                   public key

        Exit codes: 0 built, 1 the project cannot be built (the message names the file), 2 a bad
        command line.
        """;

    /// <summary>Runs a build; 0 on success, 1 on bad input (reported on <paramref name="err"/>), 2 on bad usage.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter err, Func<IPackRuleRunner>? lua = null)
    {
        // Only the first argument is compared, and by exact case, so a project folder called
        // keygen has to be given as ./keygen.
        if (args.Length > 0 && args[0] == "keygen") { return KeyGen(args, output, err); }
        string? project = null, packaged = null, release = null, version = null, keyFile = null, signingKey = null, cache = null;
        var full = false;
        DateTimeOffset? buildTime = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so a value is not read again as an option or project.
            // For "game --packaged out", i is 1 at the option; Next returns "out" and leaves i at
            // 2, and the loop then ends at 3. Null means the arguments ran out.
            string? Next()
            {
                if (i + 1 >= args.Length) { return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--packaged": packaged = Next(); if (packaged == null) { return Bad(err, "--packaged needs a folder"); } break;
                case "--release": release = Next(); if (release == null) { return Bad(err, "--release needs a folder"); } break;
                case "--version": version = Next(); if (version == null) { return Bad(err, "--version needs a version such as 1.0.0"); } break;
                case "--key-file": keyFile = Next(); if (keyFile == null) { return Bad(err, "--key-file needs a file"); } break;
                case "--cache": cache = Next(); if (cache == null) { return Bad(err, "--cache needs a file"); } break;
                case "--full": full = true; break;
                case "--signing-key": signingKey = Next(); if (signingKey == null) { return Bad(err, "--signing-key needs a file"); } break;
                case "--build-time":
                    var t = Next();
                    if (t == null) { return Bad(err, "--build-time needs a time such as 2026-01-31T12:00:00Z"); }
                    // Digits are tried first. NumberStyles.None refuses signs, spaces and
                    // separators, so "2026-01-31" falls through to the date parse, while a bare
                    // "2026" is 2026 seconds, or 00:33:46 on 1 January 1970. A date without an
                    // offset counts as UTC, which keeps the result independent of the machine's
                    // time zone.
                    if (long.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var secs)) { buildTime = DateTimeOffset.FromUnixTimeSeconds(secs); }
                    else if (DateTimeOffset.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed)) { buildTime = parsed; }
                    else { return Bad(err, $"--build-time \"{t}\" is not a time (ISO 8601 such as 2026-01-31T12:00:00Z, or Unix seconds)"); }
                    break;
                // Returns at once, so help works without the required options, though a bad
                // argument earlier on the line is reported first.
                case "-h" or "--help": output.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith('-')) { return Bad(err, "unknown option " + a); }
                    if (project != null) { return Bad(err, "only one content project can be built at a time"); }
                    project = a;
                    break;
            }
        }
        // Tested after the loop because the project and the options may come in any order.
        if (project == null || packaged == null || release == null) { return Bad(err, "the content project, --packaged and --release are required"); }
        if (!Directory.Exists(project)) { return Bad(err, $"the content project folder \"{project}\" does not exist"); }
        // The pack rules report what they skip on the engine console; a command line has no other one.
        Engine.LogHandler show = (text, _, type) =>
        {
            // Of the plain log messages only those with this prefix are shown; the rest are
            // dropped. Every other log type becomes a warning on the error writer and does not
            // alter the exit code.
            if (type == Engine.LogType.Log && text.StartsWith("jumps over ", StringComparison.Ordinal))
            {
                output.WriteLine("  " + text);
            }
            else if (type != Engine.LogType.Log)
            {
                err.WriteLine("warning: " + text);
            }
        };
        // The event outlives this call, so the handler is kept in a local and that same delegate
        // is removed in the outer finally. Left attached, it would make a second Run in the same
        // process print messages twice. Subscribing before the runner is made lets messages from
        // its construction through as well.
        Engine.Debug.MessageReceived += show;
        try
        {
            // Run owns the runner, including one from the caller's factory, and disposes it even
            // when the build throws.
            var runner = lua != null ? lua() : new LuaPackRuleRunner();
            try
            {
                // The returned summary is ignored because the builder prints its own totals to the
                // output writer.
                new ContentBuilder(new BuildOptions(project, packaged, release, version, keyFile, signingKey, buildTime, cache, full), runner, output).Run();
            }
            finally { (runner as IDisposable)?.Dispose(); }
            return 0;
        }
        catch (ContentBuildException e)
        {
            // File can also be an option: "--version 1.x" passes the parser, is rejected by
            // ContentBuilder, and is reported here as "error: --version: ..." with code 1, not 2.
            err.WriteLine($"error: {e.File}: {e.Message}");
            err.WriteLine("The build stopped; nothing was written.");
            return 1;
        }
        catch (IOException e)
        {
            // Makes no promise about what was written, since an I/O error can strike between two
            // output files. ContentBuilder deletes its cache before changing outputs, so a build
            // cut off there leaves none for the next to rely on.
            err.WriteLine("error: could not write the output: " + e.Message);
            return 1;
        }
        finally
        {
            Engine.Debug.MessageReceived -= show;
        }
    }

    private static int KeyGen(string[] args, TextWriter output, TextWriter err)
    {
        // Refusing a leading dash makes "keygen --help" print the usage instead of creating a key
        // file of that name.
        if (args.Length != 2 || args[1].StartsWith('-')) { return Bad(err, "keygen needs exactly one file to write the key pair to"); }
        var file = args[1];
        // The command line itself is well formed here, so the result is 1 and no usage text.
        if (File.Exists(file)) { err.WriteLine($"error: {file}: the file exists; keygen never overwrites a key (releases signed with it would no longer be trusted). Move it away first."); return 1; }
        try
        {
            var pub = SigningKey.Create(file);
            output.WriteLine($"Wrote a new ECDSA P-256 signing key to {file} (readable by you only). Keep it out of version control.");
            output.WriteLine("Public key (the build writes it into buildInfo.json as \"" + ZU.ReleaseManifest.BuildInfoKey + "\"):");
            // Base64 is also how ContentBuilder stores the public key in buildInfo.json.
            output.WriteLine(Convert.ToBase64String(pub));
            return 0;
        }
        catch (IOException e)
        {
            err.WriteLine($"error: {file}: could not write the key: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns the code so that a caller can report and leave in one statement.
    /// </summary>
    private static int Bad(TextWriter err, string message)
    {
        err.WriteLine("error: " + message);
        err.WriteLine(Usage);
        return 2;
    }
}

namespace ContentBuild;

/// <summary>Command line: <c>ContentBuild &lt;content project&gt; --packaged DIR --release DIR [--version X.Y.Z] [--key-file FILE]</c>.</summary>
public static class ContentBuildCli
{
    public const string Usage =
        "usage: ContentBuild <content project> --packaged DIR --release DIR [--version X.Y.Z] [--key-file FILE]\n" +
        "  builds the content project into packaged data for the Player (DIR/<platform>) and a server release";

    /// <summary>Runs a build; 0 on success, 1 on bad input (reported on <paramref name="err"/>), 2 on bad usage.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter err, Func<IPackRuleRunner>? lua = null)
    {
        string? project = null, packaged = null, release = null, version = null, keyFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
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
                case "-h" or "--help": output.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith('-')) { return Bad(err, "unknown option " + a); }
                    if (project != null) { return Bad(err, "only one content project can be built at a time"); }
                    project = a;
                    break;
            }
        }
        if (project == null || packaged == null || release == null) { return Bad(err, "the content project, --packaged and --release are required"); }
        try
        {
            var runner = lua != null ? lua() : new LuaPackRuleRunner();
            try
            {
                new ContentBuilder(new BuildOptions(project, packaged, release, version, keyFile), runner, output).Run();
            }
            finally { (runner as IDisposable)?.Dispose(); }
            return 0;
        }
        catch (ContentBuildException e)
        {
            err.WriteLine($"error: {e.File}: {e.Message}");
            err.WriteLine("The build stopped; nothing was written.");
            return 1;
        }
        catch (IOException e)
        {
            err.WriteLine("error: could not write the output: " + e.Message);
            return 1;
        }
    }

    private static int Bad(TextWriter err, string message)
    {
        err.WriteLine("error: " + message);
        err.WriteLine(Usage);
        return 2;
    }
}

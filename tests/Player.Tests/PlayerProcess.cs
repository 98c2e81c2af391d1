using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built Player as a child process, as users run it; under a virtual display when there is no display.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The Player copied into the test output (the project reference brings it with its dependencies).</summary>
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static Result Run(IEnumerable<string> args, bool needsDisplay, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        ProcessStartInfo info;
        if (needsDisplay && string.IsNullOrEmpty(display))
        {
            // Outside test.sh there may be no display: start one for this run only.
            info = new ProcessStartInfo("xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", PlayerDll })
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            info = new ProcessStartInfo("dotnet");
            info.ArgumentList.Add(PlayerDll);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = AppContext.BaseDirectory;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the Player");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The Player did not exit in time.\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/*
 * Starts the built server as a separate dotnet process and judges it from outside, by its printed
 * lines, HTTP answers and exit code. Running wraps that process: its constructor starts it and
 * collects output in the background, WaitFor blocks until a text shows up, and Dispose kills what
 * is still running. Both tests wait for the "Press Ctrl+C" line before they use the server or
 * signal it. One then follows the printed URLs, the other sends a signal and expects an orderly
 * stop.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using ContentBuild;

namespace Tools.Tests.DevServerTests;

/// <summary>The development server as a user starts it: the built program, the README's folders, signals.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait on the child process, so a server that hangs fails the test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);
    private readonly string _root = Directory.CreateTempSubdirectory("devserver-run-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    internal static string RepoRoot() => TestFiles.RepoRoot();

    /// <summary>The started server and the lines it printed so far.</summary>
    private sealed class Running : IDisposable
    {
        /// <summary>
        /// Filled from the process's output callbacks, which run on other threads than the test, so
        /// reads and writes both take the lock on this list.
        /// </summary>
        private readonly List<string> _lines = new();

        public Running(params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The server's DLL is expected beside the test assembly, in the test's own output
            // folder.
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            Process = Process.Start(Interruptible.Prepare(info))!;
            // A null Data marks the end of the stream and is not a line, so it is dropped. Stdout
            // and stderr go into the same list in order of arrival.
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (_lines) { _lines.Add(e.Data); } } };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (_lines) { _lines.Add(e.Data); } } };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get { lock (_lines) { return string.Join("\n", _lines); } }
        }

        /// <summary>
        /// Waits until the text has been printed and returns all output so far. It also stops
        /// waiting when the process exits, so a server that fails at start-up is reported at once
        /// with its output instead of after the full 30 seconds.
        /// </summary>
        public string WaitFor(string text)
        {
            Assert.True(SpinWait.SpinUntil(() => Output.Contains(text, StringComparison.Ordinal) || Process.HasExited, Cap), "no \"" + text + "\" in:\n" + Output);
            // The wait above also succeeds when the process has exited, so the text itself still
            // has to be checked.
            Assert.Contains(text, Output, StringComparison.Ordinal);
            return Output;
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(true);
            }
            Process.Dispose();
        }
    }

    /// <summary>
    /// Sends a signal by name through the system's kill program, for example "-TERM" and the
    /// process id, and fails if kill reports an error.
    /// </summary>
    internal static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    // The README's example: build the sample into out/release, serve that folder, and the printed
    // --content-url is a URL whose version list the updater can fetch.
    [Fact]
    public async Task The_readme_example_serves_the_sample_release_and_prints_the_players_content_url()
    {
        var release = Path.Combine(_root, "out", "release");
        var build = ContentBuildCli.Run([Path.Combine(RepoRoot(), "samples", "Game"), "--packaged", Path.Combine(_root, "out", "Data"), "--release", release], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, build);
        var scripts = Path.Combine(RepoRoot(), "samples", "Game", "Assets", "Game", "Lua");

        // Port 0 lets the operating system pick a free port, so parallel runs don't collide. The
        // real number is known only from the printed URLs, which are parsed below.
        using var server = new Running("--port", "0", "--content", release, "--scripts", scripts);
        var output = server.WaitFor("Press Ctrl+C");

        // If the option was not printed, the group's value is an empty string and the pattern
        // check on the next line fails.
        var contentUrl = Regex.Match(output, @"--content-url (\S+)").Groups[1].Value;
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/content/windows/$", contentUrl);
        var devScripts = Regex.Match(output, @"--dev-scripts (\S+)").Groups[1].Value;
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/scripts/$", devScripts);
        using var http = new HttpClient();
        var versions = await http.GetStringAsync(contentUrl + "version.txt");
        Assert.Equal(File.ReadLines(Path.Combine(release, "windows", "version.txt")).First(), versions.Split('\n')[0]);
        using var main = await http.GetAsync(devScripts + "Main.lua");
        Assert.Equal(HttpStatusCode.OK, main.StatusCode);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_stops_the_server_through_its_shutdown(string signal)
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "windows"));
        using var server = new Running("--port", "0", "--content", Path.Combine(_root, "content"));
        server.WaitFor("Press Ctrl+C");

        Signal(server.Process.Id, signal);

        Assert.True(server.Process.WaitForExit(Cap), "still running after SIG" + signal);
        // A process ended by the signal itself would report 128 plus the signal number, 143 for
        // TERM. Zero therefore shows that the server handled the signal and returned normally.
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("The development server stopped.", server.WaitFor("stopped."), StringComparison.Ordinal);
    }
}

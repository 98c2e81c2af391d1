using System.Diagnostics;

namespace Player.Tests;

/// <summary>
/// Real X events (xdotool, through the X server's test extension) reach the running sample game.
/// The Player runs at 5 frames a second, so a press and its release sent in one xdotool command
/// fall inside one frame: the game must still see a click (a coin on the map) and a key tap (once).
/// </summary>
public sealed class WindowRealInputTests
{
    private const int Height = 720;

    // Long enough for a slow machine to boot the sample at 5 frames a second; only a failure waits it out.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string DataDir
    {
        get
        {
            // tests/Player.Tests/bin/<configuration>/<framework>/ -> src/Player/bin/<configuration>/<framework>/Data
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Player", "bin", here.Parent!.Name, here.Name, "Data");
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_inside_one_frame_drop_a_coin_and_are_seen_once()
    {
        using var display = XDisplay.Open();
        using var dir = new TempDir();
        using var player = RunningPlayer.Start(display.Name,
            ["--fps", "5", "--size", $"1280x{Height}", "--data-dir", DataDir, "--save-dir", dir.File("save")]);
        player.WaitFor("[Main] Init", 1);

        var window = display.Xdotool("search", "--sync", "--name", "^Kel$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("mousemove", "--window", window, "300", "200");
        // Press and release in one command: microseconds apart, inside one 200 ms frame.
        display.Xdotool("mousedown", "1", "mouseup", "1");
        player.WaitFor("[Markers] coin at", 1);
        Assert.Contains($"[Markers] coin at 300,{Height - 200}", player.Output);

        display.Xdotool("key", "--delay", "0", "F1");
        player.WaitFor("[SdkKeys] Login", 1);

        // A later click is a marker: once its coin is down, any second sighting of the tap would be logged.
        // (560, 400) is bare ground left of the map's centre tile, clear of the crate right of it.
        display.Xdotool("mousemove", "--window", window, "560", "400", "mousedown", "1", "mouseup", "1");
        player.WaitFor("[Markers] coin at", 2);
        Assert.Contains($"[Markers] coin at 560,{Height - 400}", player.Output);
        Assert.Equal(1, player.Count("[SdkKeys] Login"));
        Assert.Equal(2, player.Count("[Markers] coin at"));
        Assert.Equal(0, player.Count("Window input is read once per frame"));
    }

    /// <summary>A virtual display started for this test alone.</summary>
    private sealed class XDisplay : IDisposable
    {
        private readonly Process _server;

        private XDisplay(string name, Process server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        public static XDisplay Open()
        {
            // Always a display of its own: other window tests run in parallel on the shared one, and real
            // X events would reach whichever window is on top.
            // -displayfd picks a free display and writes its number once the server accepts clients.
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb could not be started (scripts/setup.sh installs it).");
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not report its display number.");
            }
            return new XDisplay(":" + number.Trim(), server);
        }

        public string Xdotool(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = Name;
            Process p;
            try
            {
                p = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("xdotool is missing: run scripts/setup.sh as root, or install the Debian package xdotool.");
            }
            using (p)
            {
                var output = p.StandardOutput.ReadToEndAsync();
                var error = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool " + string.Join(' ', args) + " did not finish");
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
                return output.Result;
            }
        }

        public void Dispose()
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit();
            }
            _server.Dispose();
        }
    }

    /// <summary>The Player running in the background, its console lines collected as they come.</summary>
    private sealed class RunningPlayer : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        private RunningPlayer(Process process) => _process = process;

        public static RunningPlayer Start(string display, IEnumerable<string> args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(PlayerProcess.PlayerDll);
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = display;
            info.WorkingDirectory = AppContext.BaseDirectory;
            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the Player");
            var player = new RunningPlayer(process);
            process.OutputDataReceived += (_, e) => player.Add(e.Data);
            process.ErrorDataReceived += (_, e) => player.Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return player;
        }

        public string Output
        {
            get
            {
                lock (_lines)
                {
                    return string.Join('\n', _lines);
                }
            }
        }

        public int Count(string token)
        {
            lock (_lines)
            {
                return _lines.Count(l => l.Contains(token, StringComparison.Ordinal));
            }
        }

        /// <summary>Wait until <paramref name="count"/> lines hold <paramref name="token"/>; woken by each new line.</summary>
        public void WaitFor(string token, int count)
        {
            var deadline = DateTime.UtcNow + Patience;
            lock (_lines)
            {
                while (_lines.Count(l => l.Contains(token, StringComparison.Ordinal)) < count)
                {
                    var left = deadline - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero && !_process.HasExited,
                        $"The Player never logged \"{token}\" {count} time(s){(_process.HasExited ? " and exited" : "")}.\n{string.Join('\n', _lines)}");
                    Monitor.Wait(_lines, left);
                }
            }
        }

        private void Add(string? line)
        {
            if (line == null)
            {
                lock (_lines)
                {
                    Monitor.PulseAll(_lines);
                }
                return;
            }
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}

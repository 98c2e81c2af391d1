using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Bundles;

namespace Player;

/// <summary>
/// The soak run's diagnostic, off unless KEL_SOAK_RESTART_SECONDS is set: the Player restarts the game
/// every so many seconds of real time and, just before each restart and at the end, prints one "[Soak] ..." line with
/// the figures that must stay flat (scripts/soak.sh reads them). KEL_SOAK_SECONDS ends the run.
/// </summary>
internal sealed class SoakProbe
{
    private readonly double _every;
    private double _total;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;
    private int _restarts;

    private SoakProbe(double every, double total)
    {
        _every = every;
        _total = total;
        _next = every;
    }

    /// <summary>The probe asked for by the environment, or null for a normal run.</summary>
    public static SoakProbe? FromEnvironment()
    {
        if (!TryRead("KEL_SOAK_RESTART_SECONDS", out var every) || every <= 0)
        {
            return null;
        }
        TryRead("KEL_SOAK_SECONDS", out var total);
        return new SoakProbe(every, total);
    }

    private static bool TryRead(string name, out double value) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Once a frame: restart when due (only while a game runs, not during an unload), quit when the run is over.</summary>
    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_total > 0 && now >= _total)
        {
            // One more line for the state the last restart left.
            if (ZU.App.HasInstance && !ZU.App.Instance.IsOnAppFree())
            {
                Console.WriteLine(Figures(now, "end"));
            }
            Application.Quit();
            _total = double.MaxValue;
            return;
        }
        if (now < _next || !ZU.App.HasInstance || ZU.App.Instance.IsOnAppFree())
        {
            return;
        }
        _next = now + _every;
        _restarts++;
        Console.WriteLine(Figures(now, _restarts.ToString(CultureInfo.InvariantCulture)));
        ZU.App.Instance.Restart();
    }

    private string Figures(double now, string label)
    {
        var lua = ZU.LuaManager.HasInstance ? ZU.LuaManager.Instance : null;
        var env = lua?.luaEnv;
        // Full collections on both sides first: the figures are what is still held, not what waits for a collector.
        lua?.FullGc();
        // Aggressive: the collector also gives back the memory it keeps in reserve, so RSS is what is in use.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var managed = GC.GetTotalMemory(false);
        var pooled = ZU.PoolManager.HasInstance ? ZU.PoolManager.Instance.AllGOSize : 0;
        return string.Format(CultureInfo.InvariantCulture,
            "[Soak] restart={0} t={1:0} managed_kb={2} rss_kb={3} lua_kb={4} lua_objects={5} lua_callbacks={6} bundles={7} pooled={8} fds={9}",
            label, now, managed / 1024, RssKilobytes(), lua?.GetMemory() ?? 0, env?.HostObjectCount ?? 0, env?.LiveCallbacks().Count ?? 0,
            AssetBundle.GetAllLoadedAssetBundles().Count(), pooled, OpenFileCount());
    }

    private static long RssKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        return -1;
    }

    private static int OpenFileCount()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }
}

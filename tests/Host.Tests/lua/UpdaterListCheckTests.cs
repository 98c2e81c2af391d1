/*
 * Runs the sample's real Updater.lua inside a host set up with an older installed release, and
 * gives its Compare function damaged release lists. The constructor writes the local list, starts
 * the manager and loads the updater into the Lua global "Updater"; the test then passes the list
 * text in through another global. A refusal must show as a false answer and one warning, with no
 * saved list and no download task.
 */
using Engine;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Lua;

/// <summary>The sample's Lua updater refuses a damaged release list through the host's list check, before it downloads or saves anything.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class UpdaterListCheckTests : IDisposable
{
    private const string Release = "1.0.5\ngame/scripts/bootstrap_b2.ab|x|10\ngame/res/framework/launcher_l2.ab|x|20\ngame/updater_u2.ab|x|30\nwindows/windows_m2.json|x|40\n";
    private readonly LuaManagerFixture _f = new();

    public UpdaterListCheckTests()
    {
        // The installed list must be on disk before Init. Its version is lower than the release's
        // 1.0.5 and its hashes differ, so an undamaged list would have something to update.
        File.WriteAllText(Path.Combine(_f.PlatformDir, "version.txt"), "1.0.0\ngame/scripts/bootstrap_b1.ab|x|10\ngame/res/framework/launcher_l1.ab|x|20\ngame/updater_u1.ab|x|30\n");
        _f.Mgr.Init();
        App.Instance.ResVer = "1.0.0";
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "samples/Game/Assets/Game/Lua/Updater/Updater.lua"));
        // Handing the source over as a global avoids quoting a whole script inside a Lua string.
        // The same is done below for the list, which may hold zeros and control characters.
        _f.Mgr.luaEnv!.Global["updaterSource"] = source;
        _f.Mgr.SimpleDoString("Updater = load(updaterSource, 'Updater.lua')()");
    }

    public void Dispose()
    {
        App.Instance.Release();
        _f.Dispose();
    }

    private static string RepoRoot() => TestFiles.RepoRoot();

    [Theory]
    [InlineData("cut short", "is not an entry")]
    [InlineData("the manifest and updater lines lost", "it has no updater entry (game/updater)")]
    [InlineData("a flipped byte", "is not an entry")]
    [InlineData("zeros after it", "is not an entry")]
    [InlineData("random bytes", "is not a version")]
    public void A_damaged_release_list_is_refused_with_a_warning_and_nothing_is_fetched(string damage, string reason)
    {
        var text = damage switch
        {
            "cut short" => Release[..^10],
            "the manifest and updater lines lost" => Release[..Release.IndexOf("game/updater", StringComparison.Ordinal)],
            "a flipped byte" => Release.Replace("|20", "|2\u0010", StringComparison.Ordinal),
            "zeros after it" => Release + new string('\0', 4096),
            _ => new string(Enumerable.Range(0, 200).Select(i => (char)(33 + i * 37 % 90)).ToArray()),
        };
        _f.Mgr.luaEnv!.Global["remoteText"] = text;

        // The result starts as 'none', so a callback that was never called cannot be mistaken for
        // the answer false.
        var answer = _f.Mgr.SimpleDoString("local r = 'none' Updater.Compare('http://127.0.0.1:1/', remoteText, function() end, function(u) r = u end) return r")![0];

        Assert.Equal(false, answer);
        var warning = Assert.Single(_f.Console.With("[Updater] the release list http://127.0.0.1:1/version.txt is refused: "));
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.False(File.Exists(Path.Combine(_f.SaveDir, "version.txt")));
        Assert.Empty(DownloadManager.Instance.downloadTasks);
    }
}

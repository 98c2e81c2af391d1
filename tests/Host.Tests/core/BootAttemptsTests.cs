/*
 * Checks the count of boots that start on saved content without reaching the main script. Each
 * BootAttempts.Begin call stands for one boot and returns true when it has just given up on the
 * saved release, whose list is then renamed with the bad suffix. LuaManager.RunScriptMain clears
 * the count, and a different saved version starts its own. The count lives in a file in the save
 * folder, so the calls within a test build on each other.
 */
namespace Host.Tests.Core;

/// <summary>Two boots in a row on saved content that never reach the main script mark that release bad.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class BootAttemptsTests : IDisposable
{
    private readonly ContentSandbox _s = new();

    public void Dispose() => _s.Dispose();

    private string SavedList => Path.Combine(_s.SaveDir, "version.txt");

    /// <summary>
    /// The version stands on the first line; rewriting the list with another version plays the
    /// arrival of a new release.
    /// </summary>
    private void Save(string version) => File.WriteAllText(SavedList, version + "\ngame/scripts/bootstrap_b2.ab|x|10\n");

    [Fact]
    public void Two_failed_boots_mark_the_saved_release_bad_and_the_third_boot_does_not_retry_it()
    {
        Save("1.0.5");
        using var console = new ConsoleCapture();

        Assert.False(BootAttempts.Begin());
        Assert.False(BootAttempts.Begin());
        Assert.True(File.Exists(SavedList));
        // The third call finds two unfinished boots and gives up on the release instead of
        // counting a third.
        Assert.True(BootAttempts.Begin());

        Assert.False(File.Exists(SavedList));
        Assert.True(File.Exists(SavedList + BootAttempts.BadListSuffix));
        Assert.Single(console.With("[Bootstrap] The saved content 1.0.5 failed to boot 2 times in a row; it is marked bad"), e => e.Type == LogType.Warning);
        // The same release is not offered again; a newer one is.
        Assert.True(BootAttempts.IsBad("1.0.5"));
        // Versions are compared by order, so one older than the bad release is refused too.
        Assert.True(BootAttempts.IsBad("1.0.4"));
        Assert.False(BootAttempts.IsBad("1.0.6"));
        // With no saved list the next boots count nothing.
        Assert.False(BootAttempts.Begin());
        Assert.False(File.Exists(Path.Combine(_s.SaveDir, BootAttempts.FileName)));
    }

    [Fact]
    public void A_boot_that_reaches_the_main_script_starts_the_count_again()
    {
        Save("1.0.5");
        _s.WriteScriptBundle(_s.PlatformDir, "game/scripts/game_aa.ab", ("game/Main.lua", "function Init() end"));
        var lua = LuaManager.Instance;
        lua.Init();
        lua.LoadAllScriptPath(ContentSandbox.VersionList("game/scripts/game_aa.ab"));
        // Four rounds go past the limit of two; if the main script did not reset the count, the
        // third Begin would return true.
        for (var i = 0; i < 4; i++)
        {
            Assert.False(BootAttempts.Begin());
            lua.RunScriptMain();
        }
        Assert.True(File.Exists(SavedList));
    }

    [Fact]
    public void A_new_saved_release_gets_its_own_count()
    {
        Save("1.0.5");
        Assert.False(BootAttempts.Begin());
        Assert.False(BootAttempts.Begin());
        // Four boots fail in all, but just two for each version, so neither is marked bad.
        Save("1.0.6");
        Assert.False(BootAttempts.Begin());
        Assert.False(BootAttempts.Begin());
        Assert.True(File.Exists(SavedList));
        Assert.False(BootAttempts.IsBad("1.0.5"));
    }
}

/*
 * Covers how the Lua manager's Init picks a hotfix chunk from the save folder and decides whether
 * to run it. Each test writes a version.txt whose last line should name the hotfix, puts a Lua
 * file in the same folder, calls Init and then looks at Lua globals and console entries. Files,
 * keys and signatures must be in place before Init, because that call does the reading and the
 * running.
 */
namespace Host.Tests.Lua;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the fixture
/// reaches the manager through the static LuaManager.Instance.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LuaHotfixTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    // {size} in the last line stands for the hotfix's true length.
    private void WriteSaved(string lastLine, string hotfixFile, string lua)
    {
        // The size is counted in UTF-8 bytes, the encoding File.WriteAllText uses below: "this is
        // not lua" turns the entry into "hotfix_1.bytes|0|15".
        lastLine = lastLine.Replace("{size}", System.Text.Encoding.UTF8.GetByteCount(lua).ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(_f.SaveDir, "version.txt"), "1.0.1\ngame/scripts/game_aa.ab|0|10\n" + lastLine + "\n");
        var path = Path.Combine(_f.SaveDir, hotfixFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lua);
    }

    [Fact]
    public void The_hotfix_named_by_the_last_line_runs_once_per_init_as_plain_Lua()
    {
        WriteSaved("hotfix_9f3a.bytes|0|{size}", "hotfix_9f3a.bytes", "hotfixRuns = (hotfixRuns or 0) + 1");
        _f.Mgr.Init();
        Assert.Equal(1L, _f.Global("hotfixRuns"));
        _f.Mgr.SimpleDoString("local x = 1");
        Assert.Equal(1L, _f.Global("hotfixRuns"));
        // The count reaches 2 only because the second Init runs the chunk again in the same
        // environment; a fresh one would start from nil and end at 1.
        _f.Mgr.Init();
        Assert.Equal(2L, _f.Global("hotfixRuns"));
    }

    /// <summary>
    /// In the third case the file does exist inside the save folder, so a reader that merely
    /// dropped the "../" would run it and set the global.
    /// </summary>
    [Theory]
    [InlineData("game/res/ui_1.ab|0|{size}", "hotfix_9f3a.bytes")]
    [InlineData("hotfix_9f3a.bytes|0|{size}", "other.bytes")]
    [InlineData("../hotfix_9f3a.bytes|0|{size}", "hotfix_9f3a.bytes")]
    public void No_hotfix_runs_when_the_last_line_is_another_entry_the_file_is_missing_or_the_path_leaves_the_save_folder(string lastLine, string file)
    {
        WriteSaved(lastLine, file, "hotfixRuns = 1");
        _f.Mgr.Init();
        Assert.Null(_f.Global("hotfixRuns"));
    }

    /// <summary>
    /// The first entry lacks its size field, so the warning names version.txt; the second parses,
    /// so the warning names the hotfix itself.
    /// </summary>
    [Theory]
    [InlineData("hotfix_9f3a.bytes|0", false, "the last line of {list} is malformed")]
    [InlineData("hotfix_9f3a.bytes|0|{size}", true, "{hotfix} can not be read")]
    public void A_hotfix_that_cannot_be_read_or_parsed_warns_naming_the_file(string lastLine, bool unreadable, string expected)
    {
        WriteSaved(lastLine, "hotfix_9f3a.bytes", "hotfixRuns = 1");
        var hotfix = Path.Combine(_f.SaveDir, "hotfix_9f3a.bytes");
        if (unreadable)
        {
            // A file that exists but fails every read, even for a privileged user.
            File.Delete(hotfix);
            // Needs a system with /proc. The regular file is deleted first because a link can't be
            // created over an existing one.
            File.CreateSymbolicLink(hotfix, "/proc/self/mem");
        }

        _f.Mgr.Init();

        Assert.Null(_f.Global("hotfixRuns"));
        var text = "[LuaManager] ApplyHotfix: " + expected.Replace("{list}", Path.Combine(_f.SaveDir, "version.txt"), StringComparison.Ordinal).Replace("{hotfix}", hotfix, StringComparison.Ordinal);
        Assert.Single(_f.Console.With(text), e => e.Type == Engine.LogType.Warning);
    }

    public enum Signing { Signed, Changed, NoManifest, OtherKey, TruncatedSignature }

    [Theory]
    [InlineData(Signing.Signed, true)]
    [InlineData(Signing.Changed, false)]
    [InlineData(Signing.NoManifest, false)]
    [InlineData(Signing.OtherKey, false)]
    [InlineData(Signing.TruncatedSignature, false)]
    public void With_a_packaged_release_key_the_hotfix_runs_only_when_it_matches_the_signed_manifest_whatever_its_listed_size(Signing how, bool runs)
    {
        // The listed size counts the 4 header bytes: the old size check refused such a hotfix.
        WriteSaved("hotfix_9f3a.bytes|0|999", "hotfix_9f3a.bytes", "hotfixRuns = 1");
        using var key = ContentSandbox.NewReleaseKey();
        using var other = ContentSandbox.NewReleaseKey();
        _f.Content.PackageReleaseKey(key);
        if (how != Signing.NoManifest) { ContentSandbox.SignRelease(_f.SaveDir, how == Signing.OtherKey ? other : key); }
        var hotfix = Path.Combine(_f.SaveDir, "hotfix_9f3a.bytes");
        // This text is as long as the signed one, so only a check of the content can tell them
        // apart. It must be written after signing.
        if (how == Signing.Changed) { File.WriteAllText(hotfix, "hotfixRuns = 2"); }
        if (how == Signing.TruncatedSignature)
        {
            var sig = Path.Combine(_f.SaveDir, ZU.ReleaseManifest.SignatureFileName);
            File.WriteAllText(sig, File.ReadAllText(sig)[..40]);
        }

        _f.Mgr.Init();

        Assert.Equal(runs ? 1L : null, _f.Global("hotfixRuns"));
        if (!runs) { Assert.Single(_f.Console.With("[LuaManager] ApplyHotfix: " + hotfix + " is not run: "), e => e.Type == Engine.LogType.Warning); }
    }

    [Fact]
    public void A_broken_hotfix_is_logged_and_start_up_goes_on()
    {
        WriteSaved("hotfix_1.bytes|0|{size}", "hotfix_1.bytes", "this is not lua");
        _f.Mgr.Init();
        // A chunk that fails to compile shows up as a bridge error, not as one of the ApplyHotfix
        // warnings, and the environment still evaluates 1 + 2 afterwards.
        Assert.Single(_f.Console.With(ZU.LuaManager.BridgeErrorPrefix));
        Assert.Equal([3L], _f.Mgr.SimpleDoString("return 1 + 2")!);
    }
}

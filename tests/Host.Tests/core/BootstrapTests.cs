/*
 * Runs Bootstrap.CheckBootAbPath against version lists and bundle files written to a sandbox, then
 * reads the chosen paths from Bootstrap's static fields and the resource version from
 * App.Instance. Most tests set Application.version, write a packaged list and a saved list, make
 * the call and compare paths. Others cover damaged saved lists, StartLauncher when it must return
 * null, and the prefix lookup in GetAbPath. The results live in static state, so the class belongs
 * to the engine globals collection, whose tests do not run in parallel with each other.
 */
namespace Host.Tests.Core;

/// <summary>The choice between saved and packaged boot and launcher bundles, on real files.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// The first field of an entry is the path the tests expect back; the pk_ names never appear in
    /// a result. No packaged bundle files are written here, as the assertions compare paths only.
    /// </summary>
    private const string Packaged = "1.0.0\ngame/scripts/bootstrap|pk_boot.ab|10|1\ngame/res/framework/launcher|pk_launcher.ab|20|2\n";
    private readonly ContentSandbox _content = new(cipherKey: false);
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _content.Dispose();
    }

    private string Save => Application.persistentDataPath;

    private void PackagedList(string text) => File.WriteAllText(Path.Combine(ResourceConfig.AppDataPath, "version.txt"), text);

    // A saved list naming two bundle files, both present unless told otherwise.
    private void SavedList(string version, bool bootFile = true, bool launcherFile = true)
    {
        // The boot entry goes one step deeper than the prefix game/scripts/bootstrap, so an
        // expected path ending in /x shows that it came from this entry and not from the bare
        // prefix.
        File.WriteAllText(Path.Combine(Save, "version.txt"),
            version + "\ngame/scripts/bootstrap/x|sv_boot.ab|10|1\ngame/res/framework/launcher|sv_launcher.ab|20|2\ngame/updater_u1.ab|x|30\n");
        // Made even when bootFile is false, so that case differs from the full one by the missing
        // file alone.
        Directory.CreateDirectory(Path.Combine(Save, "game/scripts/bootstrap"));
        if (bootFile)
        {
            File.WriteAllText(Path.Combine(Save, "game/scripts/bootstrap/x"), "b");
        }
        if (launcherFile)
        {
            Directory.CreateDirectory(Path.Combine(Save, "game/res/framework"));
            File.WriteAllText(Path.Combine(Save, "game/res/framework/launcher"), "l");
        }
    }

    [Fact]
    public void A_saved_list_newer_than_the_application_wins_and_sets_the_resource_version()
    {
        Application.version = "1.0.4";
        PackagedList(Packaged);
        SavedList("1.0.5");

        Bootstrap.CheckBootAbPath();

        Assert.Equal(Path.Combine(Save, "game/scripts/bootstrap/x"), Bootstrap.bootAbPath);
        Assert.Equal(Path.Combine(Save, "game/res/framework/launcher"), Bootstrap.launcherAbPath);
        Assert.Equal("1.0.5", App.Instance.ResVer);
        Assert.Equal("game/res/framework/launcher", Bootstrap.launcherAbName);
    }

    [Fact]
    public void An_application_newer_than_the_saved_list_cleans_the_saved_content()
    {
        // 1.1.0 beats 1.0.9 on the second number, although 9 is greater than 0 in the third.
        Application.version = "1.1.0";
        PackagedList(Packaged);
        SavedList("1.0.9");
        // No list names this file, so it shows that cleaning follows the list and does not empty
        // the folder.
        File.WriteAllText(Path.Combine(Save, "other.txt"), "kept");

        Bootstrap.CheckBootAbPath();

        Assert.False(File.Exists(Path.Combine(Save, "version.txt")));
        Assert.False(File.Exists(Path.Combine(Save, "game/scripts/bootstrap/x")));
        Assert.False(File.Exists(Path.Combine(Save, "game/res/framework/launcher")));
        Assert.True(File.Exists(Path.Combine(Save, "other.txt")));
        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/scripts/bootstrap"), Bootstrap.bootAbPath);
        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/res/framework/launcher"), Bootstrap.launcherAbPath);
        Assert.Equal("1.0.0", App.Instance.ResVer);
    }

    [Fact]
    public void A_deleted_saved_boot_bundle_comes_from_the_packaged_data_while_the_launcher_stays_saved()
    {
        Application.version = "1.0.0";
        PackagedList(Packaged);
        // The saved version 1.0.3 is newer than the application's 1.0.0, so only the missing boot
        // file can send the boot path to the packaged data. Each bundle is decided separately.
        SavedList("1.0.3", bootFile: false);

        Bootstrap.CheckBootAbPath();

        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/scripts/bootstrap"), Bootstrap.bootAbPath);
        Assert.Equal(Path.Combine(Save, "game/res/framework/launcher"), Bootstrap.launcherAbPath);
        // The packaged list is read last.
        Assert.Equal("1.0.0", App.Instance.ResVer);
    }

    [Fact]
    public void Without_a_launcher_line_the_path_is_the_prefix_and_the_launcher_fails_to_load()
    {
        PackagedList("1.0.0\ngame/scripts/bootstrap|pk_boot.ab|10|1\n");
        // StartLauncher gives up early without an object named Canvas, so one is needed to reach
        // the load step that this test wants to see fail.
        var canvas = new SceneObject("Canvas");
        try
        {
            Bootstrap.CheckBootAbPath();
            Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/res/framework/launcher"), Bootstrap.launcherAbPath);

            Assert.Null(Bootstrap.StartLauncher(null));
            Assert.Single(_console.With("Load launcher failed :  , Assets/Game/Res/Framework/Launcher/Launcher.prefab"));
        }
        finally
        {
            // A Canvas left behind would break the test that expects StartLauncher to find none.
            EngineObject.DestroyImmediate(canvas);
        }
    }

    [Fact]
    public void Without_a_Canvas_the_launcher_is_not_made()
    {
        Assert.Null(Bootstrap.StartLauncher(null));
        Assert.Single(_console.With("Can not find GameObject name with Canvas"), e => e.Type == LogType.Error);
    }

    /// <summary>
    /// The same text as SavedList("1.0.5") writes, which A_sound_saved_list_is_left_alone shows to
    /// be accepted. Keep the two in step, or the damaged variants would differ from a sound list by
    /// more than their damage.
    /// </summary>
    private const string SoundSaved = "1.0.5\ngame/scripts/bootstrap/x|sv_boot.ab|10|1\ngame/res/framework/launcher|sv_launcher.ab|20|2\ngame/updater_u1.ab|x|30\n";

    /// <summary>
    /// Builds the bytes for one kind of damage. The "random bytes" follow a formula and are the
    /// same in each run: 11, 84, 157 and so on, wrapped to a byte. "cut short" drops the last 8
    /// characters, which leaves the final entry as "game/updater_u1." with no separator. "a flipped
    /// byte" turns the digit 0 (0x30) into 0x10, a change of one bit. Any other name, such as
    /// "padding after it", gets the sound list followed by 16,777,217 zero bytes.
    /// </summary>
    private static byte[] Damaged(string damage) => damage switch
    {
        "random bytes" => Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray(),
        "empty" => [],
        "a header only" => "1.0.5\n"u8.ToArray(),
        "cut short" => System.Text.Encoding.UTF8.GetBytes(SoundSaved[..^8]),
        "a flipped byte" => System.Text.Encoding.UTF8.GetBytes(SoundSaved.Replace("|20|", "|2\u0010|", StringComparison.Ordinal)),
        "a bad line" => System.Text.Encoding.UTF8.GetBytes(SoundSaved + "not an entry\n"),
        "no version line" => System.Text.Encoding.UTF8.GetBytes(SoundSaved.Replace("1.0.5", "release five", StringComparison.Ordinal)),
        _ => [.. System.Text.Encoding.UTF8.GetBytes(SoundSaved), .. new byte[(16 << 20) + 1]],
    };

    [Theory]
    [InlineData("random bytes")]
    [InlineData("empty")]
    [InlineData("a header only")]
    [InlineData("cut short")]
    [InlineData("a flipped byte")]
    [InlineData("a bad line")]
    [InlineData("no version line")]
    [InlineData("padding after it")]
    public void A_damaged_saved_list_warns_once_naming_the_file_and_the_packaged_content_boots(string damage)
    {
        var list = Damaged(damage);
        Application.version = "1.0.4";
        PackagedList(Packaged);
        SavedList("1.0.5");
        var saved = Path.Combine(Save, "version.txt");
        // Overwrites the sound list but keeps the bundle files that SavedList made, so the damage
        // is the only reason left for booting the packaged content.
        File.WriteAllBytes(saved, list);

        Bootstrap.CheckBootAbPath();

        Assert.Single(_console.With("[Bootstrap] The saved version list " + saved + " is damaged: "), e => e.Type == LogType.Warning);
        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/scripts/bootstrap"), Bootstrap.bootAbPath);
        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/res/framework/launcher"), Bootstrap.launcherAbPath);
        Assert.Equal("1.0.0", App.Instance.ResVer);
        Assert.False(File.Exists(saved));
        // The damaged list is moved aside with its bytes unchanged, so it can still be examined.
        // The spans are compared directly because one case is over 16 MB; the damage name is the
        // failure message.
        Assert.True(File.ReadAllBytes(saved + ".damaged").AsSpan().SequenceEqual(list), damage);
    }

    [Fact]
    public void A_sound_saved_list_is_left_alone()
    {
        Application.version = "1.0.4";
        PackagedList(Packaged);
        SavedList("1.0.5");

        Bootstrap.CheckBootAbPath();

        Assert.Empty(_console.With("[Bootstrap] The saved version list"));
        Assert.Equal("1.0.5", App.Instance.ResVer);
    }

    [Fact]
    public void A_saved_list_entry_outside_the_save_directory_counts_as_missing()
    {
        PackagedList(Packaged);
        File.WriteAllText(Path.Combine(Save, "version.txt"), "9.0.0\ngame/scripts/bootstrap/../../../outside|1|2\n");
        File.WriteAllText(_content.File("outside"), "x");

        Bootstrap.CheckBootAbPath();

        Assert.Equal(Path.Combine(ResourceConfig.AppDataPath, "game/scripts/bootstrap"), Bootstrap.bootAbPath);
    }

    /// <summary>
    /// In the first row both entries start with the prefix and the earlier one wins; in the second,
    /// x is passed over and l.ab comes before m.ab. In the third the only match stands on line one,
    /// which is skipped, so the prefix itself comes back. In the fourth a mixed-case entry still
    /// gives the lower-case path.
    /// </summary>
    [Theory]
    [InlineData("1.0.0\ngame/scripts/bootstrap|a|1\ngame/scripts/bootstrap2|b|1", "game/scripts/bootstrap", "game/scripts/bootstrap")]
    [InlineData("1.0.0\nx|1\ngame/res/framework/launcher/l.ab|2\ngame/res/framework/launcher/m.ab|3", "game/res/framework/launcher", "game/res/framework/launcher/l.ab")]
    [InlineData("game/res|first line is never an entry", "game/res", "game/res")]
    [InlineData("1.0.0\nGame/Scripts/Bootstrap|a", "game/scripts/bootstrap", "game/scripts/bootstrap")]
    public void GetAbPath_takes_the_first_matching_entry_after_line_one(string list, string prefix, string expected)
    {
        Assert.Equal(expected, Bootstrap.GetAbPath(list, prefix));
    }
}

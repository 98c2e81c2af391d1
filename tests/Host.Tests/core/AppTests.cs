/*
 * Exercises the App object directly, without booting the engine: the order of low-memory handlers,
 * hour folding, language choice, build information, packaged text and the clearing of saved
 * content. Each test gets a sandbox of content folders and a console capture, writes the files its
 * case needs and then calls App. Preferences are process-wide, so the constructor points them at a
 * sandbox file and Dispose points them back. Build information has to be written before App first
 * asks for it, since the values are kept from then on.
 */
namespace Host.Tests.Core;

/// <summary>The application object's own rules: low-memory order, time zone folding, language choice, build information.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class AppTests : IDisposable
{
    private readonly ContentSandbox _content = new(cipherKey: false);
    private readonly ConsoleCapture _console = new();
    private readonly App _app = new();

    /// <summary>
    /// Field initialisers run before this body, so the sandbox already exists when its path is
    /// asked for.
    /// </summary>
    public AppTests() => Preferences.Open(_content.File("prefs.json"));

    public void Dispose()
    {
        _console.Dispose();
        _content.Dispose();
        // Reopens the preferences after the sandbox has been disposed, so that later tests do not
        // go on using its file.
        Preferences.Open(Path.Combine(Application.persistentDataPath, "prefs.json"));
    }

    private void BuildInfo(string json) => File.WriteAllText(Path.Combine(ResourceConfig.AppDataPath, "buildInfo.json"), json);

    [Fact]
    public void Low_memory_handlers_run_by_ascending_priority_then_insertion()
    {
        var log = new List<string>();
        // The delegates are held in variables because removal has to be given the same handler
        // that was added.
        Action h5 = () => log.Add("5"), hm1 = () => log.Add("-1"), h2a = () => log.Add("2a"), h2b = () => log.Add("2b");
        _app.AddLowMemoryEvt(h5, 5);
        _app.AddLowMemoryEvt(hm1, -1);
        _app.AddLowMemoryEvt(h2a, 2);
        _app.AddLowMemoryEvt(h2b, 2);

        _app.TestLowMemoryEvt();
        Assert.Equal(new[] { "-1", "2a", "2b", "5" }, log);

        log.Clear();
        // Adding a handler twice keeps both entries: -1, 2a, 2b, 2a, 5. Removal takes out the
        // earliest match, which leaves the 2a behind 2b.
        _app.AddLowMemoryEvt(h2a, 2);
        _app.RemoveLowMemoryEvt(h2a);
        _app.TestLowMemoryEvt();
        Assert.Equal(new[] { "-1", "2b", "2a", "5" }, log);
    }

    /// <summary>
    /// Minutes are cut towards zero, so -9:30 gives -9 and not -10. Hours above 12 lose 24: 13
    /// becomes -11 and 14 becomes -10.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 8)]
    [InlineData(-5, 0, -5)]
    [InlineData(5, 30, 5)]
    [InlineData(13, 0, -11)]
    [InlineData(14, 0, -10)]
    [InlineData(-9, -30, -9)]
    [InlineData(0, 0, 0)]
    public void Time_zone_offset_is_whole_hours_folded_into_twelve(int hours, int minutes, int expected)
    {
        Assert.Equal(expected, App.FoldOffset(new TimeSpan(hours, minutes, 0)));
    }

    // The system default (Locale.initDefaultLanguage) is never 0, so the build's "language" is
    // reached only when the stored one is absent and the system gives none, which no longer happens.
    [Theory]
    [InlineData("{\"language\":3}", 3)]
    [InlineData("", 2)]
    [InlineData("{\"other\":1}", 2)]
    [InlineData("{\"language\":0}", 2)]
    [InlineData("not json", 2)]
    public void Language_is_the_stored_one_else_the_system_default(string settings, int expected)
    {
        BuildInfo("{\"language\":7}");
        Preferences.SetString("Settings", settings);
        // This system language yields 2, the answer wherever the stored text is empty, broken,
        // lacks the key or holds 0.
        Utilities.InitSystemLanguage("zh-TW");

        Assert.Equal(expected, _app.LoadLanguage());
        Assert.Single(_console.With("[App] language " + expected + " (stored "));
    }

    [Fact]
    public void Build_information_is_read_once_from_the_packaged_data()
    {
        BuildInfo("{\"dev\":true,\"branch\":\"main\",\"gv\":\"release\",\"n\":5}");

        Assert.True(_app.IsDevelopment());
        Assert.Equal("main", _app.GetBranch());
        Assert.Equal("5", _app.GetInfoS("n"));
        Assert.Null(_app.GetInfoS("missing"));

        // The file now says false, but the answer stays true because the first read is kept.
        BuildInfo("{\"dev\":false}");
        Assert.True(_app.IsDevelopment());
    }

    /// <summary>
    /// Null writes no file at all, and "[1,2]" is valid JSON but not an object; each case must log
    /// an error and still answer with defaults.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    public void Missing_or_malformed_build_information_means_no_values(string? text)
    {
        if (text != null)
        {
            BuildInfo(text);
        }

        Assert.False(_app.IsDevelopment());
        Assert.Null(_app.GetBranch());
        Assert.Contains(_console.With("[App] buildInfo.json"), e => e.Type == LogType.Error);
    }

    [Fact]
    public void ReadAsset_trims_the_text_and_refuses_paths_outside_the_packaged_data()
    {
        // Whitespace is cut at both ends, while the line break inside the text has to survive.
        File.WriteAllText(Path.Combine(ResourceConfig.AppDataPath, "version.txt"), "  1.0.0\ngame/a|1|2\n\n");
        // The file is really written, so that a null answer below cannot be put down to a missing
        // file.
        File.WriteAllText(Path.Combine(_content.PackagedDir, "secret.txt"), "outside");

        Assert.Equal("1.0.0\ngame/a|1|2", _app.ReadAsset("version.txt"));
        Assert.Null(_app.ReadAsset("../secret.txt"));
    }

    [Fact]
    public void CleanSaveFile_deletes_the_listed_files_and_the_list()
    {
        var save = Application.persistentDataPath;
        File.WriteAllText(Path.Combine(save, "a.ab"), "a");
        File.WriteAllText(Path.Combine(save, "b.ab"), "b");
        File.WriteAllText(Path.Combine(save, "keep.txt"), "k");
        // The first line is the version. Each further line names a file before its first bar; the
        // padded line and the blank one check that spaces and empty lines do no harm.
        File.WriteAllText(Path.Combine(save, "version.txt"), "1.0.1\na.ab|1|2\n  b.ab|3|4  \n\n");

        _app.CleanSaveFile();

        Assert.False(File.Exists(Path.Combine(save, "a.ab")));
        Assert.False(File.Exists(Path.Combine(save, "b.ab")));
        Assert.False(File.Exists(Path.Combine(save, "version.txt")));
        Assert.True(File.Exists(Path.Combine(save, "keep.txt")));
    }
}

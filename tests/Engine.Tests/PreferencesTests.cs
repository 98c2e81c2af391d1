namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDir _dir = new("kel-prefs-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_restart_through_the_quit_road()
    {
        var path = Path.Combine(_dir.Path, "prefs.json");
        using (var t = new HeadlessLoop())
        {
            Preferences.Open(path);
            Preferences.SetString("__log_setting_key__", "Net|Res");
            Preferences.SetInt("Settings", 3);
            Preferences.SetFloat("volume", 0.25f);
            t.Step();
            t.Loop.Quit();
        }
        Preferences.Open(path);
        Assert.Equal("Net|Res", Preferences.GetString("__log_setting_key__"));
        Assert.Equal(3, Preferences.GetInt("Settings"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.Equal("", Preferences.GetString("Settings"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_gives_a_console_error_and_an_empty_store(string content)
    {
        var path = Path.Combine(_dir.Path, "prefs.json");
        File.WriteAllText(path, content);
        var errors = new List<string>();
        LogHandler h = (c, _, t) => { if (t == LogType.Error) { errors.Add(c); } };
        Debug.MessageReceived += h;
        Preferences.Open(path);
        var has = Preferences.HasKey("x");
        Debug.MessageReceived -= h;
        Assert.False(has);
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Preferences.SetInt("x", 1);
        Preferences.Save();
        Preferences.Open(path);
        Assert.Equal(1, Preferences.GetInt("x"));
    }
}

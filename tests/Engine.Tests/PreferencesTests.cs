/*
 * Checks that preferences come back from their JSON file after a reopen, that unparsable content
 * is set aside, and that the saved text equals what System.Text.Json writes. Preferences is
 * static, so each test first points it at a file in its own TempDir with Open, and later calls
 * work on that store. Opening the same path again takes the place of a program restart.
 */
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
            // No Save is called here: quitting the loop has to write the values that the reopen
            // below expects to find.
            t.Loop.Quit();
        }
        Preferences.Open(path);
        Assert.Equal("Net|Res", Preferences.GetString("__log_setting_key__"));
        Assert.Equal(3, Preferences.GetInt("Settings"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        // The key holds an int, and reading it as a string gives the empty default, not "3".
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
        // Still inside the subscribed stretch, so an error reported by the lookup would be counted
        // together with one from Open.
        var has = Preferences.HasKey("x");
        // Removed before the assertions, so a failing one can't leave the handler on the static
        // event.
        Debug.MessageReceived -= h;
        Assert.False(has);
        Assert.Single(errors);
        Assert.Contains(path, errors[0]);
        // The unreadable text is kept beside the file, so a later Save doesn't lose it.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        // After the failure the store must still accept, save and reload values under the same
        // path.
        Preferences.SetInt("x", 1);
        Preferences.Save();
        Preferences.Open(path);
        Assert.Equal(1, Preferences.GetInt("x"));
    }

    [Fact]
    public void The_saved_file_is_what_the_serializer_writes_for_the_same_table()
    {
        var path = Path.Combine(_dir.Path, "prefs.json");
        Preferences.Open(path);
        // Accents, quotes, angle brackets and Chinese are characters the default serializer
        // escapes, so a writer with other escaping rules fails here.
        Preferences.SetString("name", "Zoë \"quoted\" <b>中文</b>");
        Preferences.SetString("key with \u00e9 and \"", "");
        Preferences.SetInt("int", -2147483648);
        Preferences.SetFloat("float", 0.1f);
        Preferences.SetFloat("large", 3.4e38f);
        Preferences.Save();
        var table = new Dictionary<string, object>
        {
            ["name"] = "Zoë \"quoted\" <b>中文</b>",
            ["key with \u00e9 and \""] = "",
            ["int"] = -2147483648,
            ["float"] = 0.1f,
            ["large"] = 3.4e38f,
        };
        // The dictionary is written in the order it was filled, so its entries have to follow the
        // order of the Set calls above.
        var expected = System.Text.Json.JsonSerializer.Serialize(table, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("null", null, 0)]
    [InlineData("{}", null, 0)]
    [InlineData("{\"a\": 1, \"s\": \"x\", \"a\": 2}", "x", 2)]
    [InlineData("{\"s\": {\"nested\": [1]}, \"a\": \"not a number\"}", "", 0)]
    public void A_stored_table_loads_as_the_serializer_read_it(string content, string? s, int a)
    {
        var path = Path.Combine(_dir.Path, "prefs.json");
        File.WriteAllText(path, content);
        Preferences.Open(path);
        // A null s means the key is absent or the table is null, which reads as an empty string.
        // With a duplicate key the last value wins, so "a" is 2 in the third case.
        Assert.Equal(s ?? "", Preferences.GetString("s"));
        Assert.Equal(a, Preferences.GetInt("a"));
        // A bare null or a value of an unexpected type isn't treated as corruption, unlike the
        // array in the test above.
        Assert.False(File.Exists(path + ".corrupt"));
    }
}

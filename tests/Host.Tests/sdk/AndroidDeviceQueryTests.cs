/*
 * Asks an AndroidSdkProxy for the device id, language and device information while a ScriptedJava
 * plays the phone's Java side. Each test sets what the script will answer or where it fails, calls
 * one query, and compares the returned text with the expected one. The id tests also look at the
 * file in the sandbox's save folder, where the id is recorded. The engine's own id is replaced by
 * a fixed text, so a fallback can be told from a real answer.
 */
namespace Host.Tests.Sdk;

/// <summary>The Android proxy's own answers: the device id and its file, the language code, storage and memory.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class AndroidDeviceQueryTests : IDisposable
{
    private readonly ContentSandbox _content = new(cipherKey: false);
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();
    private readonly ScriptedJava _java = new();

    public AndroidDeviceQueryTests()
    {
        // Handing over both the getter and the setter lets the override put the old id back when
        // it is disposed.
        _engine.Set(() => SystemInfo.deviceUniqueIdentifier, v => SystemInfo.deviceUniqueIdentifier = v, "engine-id");
        AndroidJava.Bridge = _java;
    }

    public void Dispose()
    {
        _console.Dispose();
        _content.Dispose();
        _engine.Dispose();
    }

    private string IdFile => Path.Combine(_content.SaveDir, "deviceId");

    /// <summary>
    /// The second row looks as well formed as the first, yet it is refused. Empty and null ids are
    /// refused too, and in those cases the engine's id is both returned and written to the file.
    /// </summary>
    [Theory]
    [InlineData("a148faa8d76b100a", "a148faa8d76b100a")]
    [InlineData("9774d56d682e549c", "engine-id")]
    [InlineData("", "engine-id")]
    [InlineData(null, "engine-id")]
    public void The_device_id_is_the_usable_Android_id_else_the_engines_and_is_recorded(string? androidId, string expected)
    {
        _java.AndroidId = androidId;

        Assert.Equal(expected, new AndroidSdkProxy(_java).GetDeviceID());
        Assert.Equal(expected, File.ReadAllText(IdFile));
    }

    [Fact]
    public void An_existing_device_id_file_is_never_overwritten()
    {
        // The recorded id is not read back as the answer: the query still returns the Android id,
        // so file and answer may differ.
        File.WriteAllText(IdFile, "first-id");

        Assert.Equal("a148faa8d76b100a", new AndroidSdkProxy(_java).GetDeviceID());
        Assert.Equal("first-id", File.ReadAllText(IdFile));
    }

    [Fact]
    public void A_settings_failure_is_logged_and_the_engine_id_kept()
    {
        _java.SettingsFail = true;

        Assert.Equal("engine-id", new AndroidSdkProxy(_java).GetDeviceID());
        Assert.Contains("SecurityException: settings denied", Assert.Single(_console.With("Get android Id fail  ")).Text, StringComparison.Ordinal);
        // A failed read leaves no file, unlike an unusable id, so a passing error does not fix the
        // engine's id as the recorded one.
        Assert.False(File.Exists(IdFile));
    }

    /// <summary>
    /// The country matters only for zh, where it tells the scripts apart; for French it is dropped
    /// even though it is set.
    /// </summary>
    [Theory]
    [InlineData("zh", "TW", "zh-TW")]
    [InlineData("zh", "CN", "zh-CN")]
    [InlineData("fr", "FR", "fr")]
    public void The_language_is_the_locale_code_with_the_country_for_Chinese(string language, string country, string expected)
    {
        _java.Language = language;
        _java.Country = country;

        Assert.Equal(expected, new AndroidSdkProxy(_java).GetLanguage());
    }

    /// <summary>
    /// Storage and memory are read independently. Unmounted storage zeroes only the space figures
    /// and logs nothing, while a runtime failure zeroes only the memory figures and logs once.
    /// </summary>
    [Theory]
    [InlineData(true, false, "{\"availSpace\":1000,\"totalSpace\":2000,\"availMemory\":30,\"totalMemory\":40}")]
    [InlineData(false, false, "{\"availSpace\":0,\"totalSpace\":0,\"availMemory\":30,\"totalMemory\":40}")]
    [InlineData(true, true, "{\"availSpace\":1000,\"totalSpace\":2000,\"availMemory\":0,\"totalMemory\":0}")]
    public void Device_information_reports_storage_and_memory_with_zero_for_what_could_not_be_read(bool mounted, bool runtimeFails, string expected)
    {
        _java.StorageMounted = mounted;
        _java.RuntimeFails = runtimeFails;
        // Only the total is set here; the other figures expected above are the script's own
        // defaults.
        _java.TotalBytes = 2000;

        Assert.Equal(expected, new AndroidSdkProxy(_java).GetDeviceInfo());
        Assert.Equal(runtimeFails ? 1 : 0, _console.With("GetDeviceInfo fail  ").Count);
    }
}

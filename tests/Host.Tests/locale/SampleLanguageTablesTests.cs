using System.Text.Json;

namespace Host.Tests.Locale;

/// <summary>The sample content's language files: every configured language has the same keys, and the main tables are keyed by the hash keys of their source texts.</summary>
public sealed class SampleLanguageTablesTests
{
    private static readonly string Res = Path.Combine(TestFiles.RepoRoot(), "samples", "Game");

    private static Dictionary<string, string> Table(string assetPath) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Res, assetPath)))!;

    [Fact]
    public void Every_language_has_the_three_tables_with_the_source_languages_keys()
    {
        var config = LanguageConfig.Parse(File.ReadAllText(Path.Combine(Res, LocalePath.DefaultLanguageConfigPath)));
        var codes = config.l!.Select(i => i.v).ToArray();
        Assert.Equal(["zh", "zh_tw", "en"], codes);
        Func<string?, string>[] files = [LocalePath.GetLocaleLuaPath, LocalePath.GetCfgLocaleLuaPath, LocalePath.GetDefineTextCfgLuaPath];
        foreach (var file in files)
        {
            var source = Table(file("zh"));
            Assert.NotEmpty(source);
            foreach (var code in codes)
            {
                Assert.Equal(source.Keys.Order(), Table(file(code)).Keys.Order());
            }
        }
        // The source language's main table maps each hash key to the text it was made from.
        foreach (var (key, text) in Table(LocalePath.GetLocaleLuaPath("zh")))
        {
            Assert.Equal(key, HashKey.GetKey(text));
        }
    }
}

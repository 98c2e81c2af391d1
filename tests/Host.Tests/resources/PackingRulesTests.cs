/*
 * Checks how PackingRules sorts asset paths by its JSON settings and how it asks Lua rule tables
 * for a pack path. The path tests need only the settings from Rules(), while the pack path tests
 * also need a LuaEnv assigned to Lua. Log lines are part of the expected behaviour, so tests that
 * check them open a ConsoleCapture before making the calls.
 */
using LuaBridge;

namespace Host.Tests.Resources;

[Collection(EngineGlobalsCollection.Name)]
public sealed class PackingRulesTests
{
    /// <summary>
    /// Builds a new instance for each call, so setting Lua or caching a rule in one test cannot
    /// reach another.
    /// </summary>
    private static PackingRules Rules() => PackingRules.FromJson("""
        {
          // comments allowed, unknown members ignored
          "TargetName": "windows", "ABExtension": ".ab", "Unknown": 1,
          "IgnorePaths": ["Assets/Game/Work/"], "IgnoreExtensions": [".psd", ".meta"],
          "DirectlyCopyPaths": ["Assets/Game/Raw/"], "ThirdPartyPaths": ["Assets/Plugins/"],
          "SeparateResDependPaths": ["Assets/Game/Shared/"]
        }
        """);

    [Theory]
    [InlineData("Assets/Game/UI/art.PSD", "IgnoreExtension", true)]
    [InlineData("Assets/Game/UI/art.png", "IgnoreExtension", false)]
    [InlineData("assets/game/work/a.png", "IgnorePath", true)]
    [InlineData("Assets/Game/Raw/a.json", "DirectlyCopyPath", true)]
    [InlineData("Assets/plugins/x.dll", "ThirdPartyPath", true)]
    [InlineData("Assets/Game/Shared/a.png", "SeparateResDependPath", true)]
    [InlineData("Assets/Game/UI/a.png", "SeparateResDependPath", false)]
    [InlineData("Assets/Game/UI/a.png", "AppExcludedPath", false)]
    public void Path_and_extension_tests_ignore_case(string path, string test, bool expected)
    {
        var r = Rules();
        // The theory data names the predicate as a string. The default arm serves the
        // "AppExcludedPath" row, which expects false because these settings list no such paths.
        var got = test switch
        {
            "IgnoreExtension" => r.IsIgnoreExtension(path),
            "IgnorePath" => r.IsIgnorePath(path),
            "DirectlyCopyPath" => r.IsDirectlyCopyPath(path),
            "ThirdPartyPath" => r.IsThirdPartyPath(path),
            "SeparateResDependPath" => r.IsSeparateResDependPath(path),
            _ => r.IsAppExcludedPath(path),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Skips_are_logged()
    {
        using var console = new ConsoleCapture();
        // The results are ignored here: each path matches its list, and the log line is what the
        // test is after.
        Rules().IsIgnoreExtension("Assets/a.psd");
        Rules().IsIgnorePath("Assets/Game/Work/b.png");
        Rules().IsDirectlyCopyPath("Assets/Game/Raw/c.json");
        Assert.Single(console.With("jumps over IgnoreExtensions Assets/a.psd"));
        Assert.Single(console.With("jumps over IgnorePaths Assets/Game/Work/b.png"));
        Assert.Single(console.With("jumps over DirectlyCopyPaths Assets/Game/Raw/c.json"));
    }

    [Fact]
    public void The_rule_gets_a_normalised_path_and_is_fetched_again_until_it_exists()
    {
        using var console = new ConsoleCapture();
        using var env = new LuaEnv();
        var rules = Rules();
        rules.Lua = env;
        // No rule table exists in Lua yet, so the answer is null with one logged line, not an
        // exception.
        Assert.Null(rules.GetPackPath("Assets\\Game\\UI\\a.png"));
        Assert.Single(console.With("[ResourceBuilder] Can not Get ResPackRule."));
        Assert.Null(rules.GetSeparateResPackPath("Assets/Game/Shared/a.png"));
        Assert.Single(console.With("[ResourceBuilder] Can not Get SeparateResPackRule."));

        // The tables are stored in _G under the rule's file name. The "main:" and "sep:" prefixes
        // show which of the two rules answered.
        env.DoString("""
            _G["PackRule/ResPackRule.lua"] = { GetPackPath = function(p) return "main:" .. p end }
            _G["PackRule/SeparateResPackRule.lua"] = { GetPackPath = function(p) return "sep:" .. p end }
            """);
        // The same instance that failed above now succeeds, so a failed lookup must not be
        // remembered. The rule receives "Game/UI/a.png": backslashes become slashes and the
        // leading "Assets/" is dropped, while the case is kept.
        Assert.Equal("main:Game/UI/a.png", rules.GetPackPath("Assets\\Game\\UI\\a.png"));
        Assert.Equal("sep:Game/Shared/a.png", rules.GetSeparateResPackPath("Assets/Game/Shared/a.png"));
    }

    [Fact]
    public void Settings_round_trip_through_json()
    {
        var r = Rules();
        // The text from ToJson must be readable by FromJson, so both have to agree on member names
        // such as "ABExtension".
        var back = PackingRules.FromJson(r.ToJson());
        Assert.Equal(r.IgnoreExtensions, back.IgnoreExtensions);
        Assert.Equal(r.SeparateResDependPaths, back.SeparateResDependPaths);
        Assert.Equal(".ab", back.ABExtension);
    }
}

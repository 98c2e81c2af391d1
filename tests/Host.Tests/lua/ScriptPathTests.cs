/*
 * Pins the string rules that turn a Lua module name into a script path, a bundle folder and an
 * asset name, and that read the list of script bundles. The ScriptPaths methods are called on
 * plain strings, so no engine or fixture is needed. The rows favour edge cases such as letter
 * case, backslashes, names that nearly match a root folder, and duplicate entries.
 */
namespace Host.Tests.Lua;

public sealed class ScriptPathTests
{
    /// <summary>
    /// The extension goes first, then dots become slashes, then ".lua" is put at the end. For
    /// "a.lua.b" that gives "a.b", "a/b" and "a/b.lua"; changing the dots first would give
    /// "a/lua/b.lua".
    /// </summary>
    [Theory]
    [InlineData("core.Tasks.TaskSchedule.TaskScheduler", "core/Tasks/TaskSchedule/TaskScheduler.lua")]
    [InlineData("Main", "Main.lua")]
    [InlineData("Bootstrap/Bootstrap.lua", "Bootstrap/Bootstrap.lua")]
    [InlineData("ZutConfig.ZutConfig", "ZutConfig/ZutConfig.lua")]
    [InlineData("a.lua.b", "a/b.lua")]
    public void Module_names_become_script_paths(string module, string expected) =>
        Assert.Equal(expected, ScriptPaths.UpdateScriptPath(module));

    /// <summary>
    /// The root folder is compared without regard to case and must match as a whole folder:
    /// "corex.lua" begins with "core" but still gets the "game/" prefix. The path's own casing is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("Bootstrap/Bootstrap.lua", "Bootstrap/Bootstrap.lua")]
    [InlineData("bootstrap/x.lua", "bootstrap/x.lua")]
    [InlineData("UPDATER/u.lua", "UPDATER/u.lua")]
    [InlineData("core/a.lua", "core/a.lua")]
    [InlineData("Launcher/l.lua", "Launcher/l.lua")]
    [InlineData("Game/g.lua", "Game/g.lua")]
    [InlineData("Main.lua", "game/Main.lua")]
    [InlineData("corex.lua", "game/corex.lua")]
    public void ScriptPaths_on_bundles_get_the_game_folder_unless_rooted(string path, string expected) =>
        Assert.Equal(expected, ScriptPaths.UpdateScriptPathOnAb(path));

    /// <summary>
    /// Backslashes count as slashes and a leading "Assets/ToolGen/" is skipped before the folder is
    /// looked up. Folders with no bundle of their own fall back to "game/scripts/game".
    /// </summary>
    [Theory]
    [InlineData("Bootstrap/Bootstrap.lua", "game/scripts/bootstrap")]
    [InlineData("Launcher/x.lua", "game/res/framework/launcher")]
    [InlineData("Assets/ToolGen/core/a.lua", "game/scripts/core")]
    [InlineData("Assets\\ToolGen\\core\\a.lua", "game/scripts/core")]
    [InlineData("updater/Updater.lua", "game/updater")]
    [InlineData("Main.lua", "game/scripts/game")]
    [InlineData("ui/Login.lua", "game/scripts/game")]
    public void Pack_paths_by_folder(string path, string expected) =>
        Assert.Equal(expected, ScriptPaths.GetPackPath(path, null));

    [Fact]
    public void Pack_paths_custom_function_maps_only_what_the_folders_leave()
    {
        // An empty answer means the function has no mapping, so "Main.lua" falls back to the
        // default bundle. In the last assertion the function would answer for any path, but the
        // core folder has already decided.
        static string? Custom(string p) => p.StartsWith("ui/", StringComparison.Ordinal) ? "game/scripts/ui" : "";
        Assert.Equal("game/scripts/ui", ScriptPaths.GetPackPath("ui/Login.lua", Custom));
        Assert.Equal("game/scripts/game", ScriptPaths.GetPackPath("Main.lua", Custom));
        Assert.Equal("game/scripts/core", ScriptPaths.GetPackPath("core/ui/x.lua", _ => "game/scripts/ui"));
    }

    /// <summary>
    /// The "assets/toolgen/" prefix is recognised in lower case only. The last row, with
    /// "Assets/ToolGen/", therefore gets the prefix a second time before the whole name is lowered.
    /// </summary>
    [Theory]
    [InlineData("game/Main.lua", "assets/toolgen/game/main.bytes")]
    [InlineData("Bootstrap/Bootstrap.lua", "assets/toolgen/bootstrap/bootstrap.bytes")]
    [InlineData("assets/toolgen/core/A.lua", "assets/toolgen/core/a.bytes")]
    [InlineData("Assets/ToolGen/core/A.lua", "assets/toolgen/assets/toolgen/core/a.bytes")]
    public void Asset_names_are_prefixed_lower_case_bytes(string scriptPath, string expected) =>
        Assert.Equal(expected, ScriptPaths.AssetName(scriptPath));

    [Fact]
    public void VersionList_maps_script_bundle_keys_to_their_files()
    {
        var map = new Dictionary<string, string>();
        // The key is the path before the underscore and hash. The later core entry replaces the
        // earlier one, the entry outside "game/scripts/" and the one without a hash are left out,
        // and the "\r" and blank lines do no harm.
        ScriptPaths.ReadScriptBundles(
            "1.0.3\ngame/scripts/core_1a2b.ab|x|100\r\ngame/res/ui_9f.ab|y|5\ngame/scripts/game_77.ab|z|9\n" +
            "game/scripts/core_ffff.ab|w|1\ngame/scripts/nohash.ab|q|1\n\n", map);
        Assert.Equal(new Dictionary<string, string>
        {
            ["game/scripts/core"] = "game/scripts/core_ffff.ab",
            ["game/scripts/game"] = "game/scripts/game_77.ab",
        }, map);
    }

    [Fact]
    public void VersionList_first_line_is_never_an_entry()
    {
        var map = new Dictionary<string, string>();
        // The text is a well-formed entry, but it stands where the version belongs, so the map
        // stays empty.
        ScriptPaths.ReadScriptBundles("game/scripts/core_1.ab|x|1", map);
        Assert.Empty(map);
    }
}

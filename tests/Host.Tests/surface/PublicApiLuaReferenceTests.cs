namespace Host.Tests.Surface;

/// <summary>
/// docs/lua-api.md is generated from the bridge and committed; it must say what the bridge does today.
/// To regenerate it (with the public-API baseline): KEL_API_UPDATE=1 dotnet test tests/Host.Tests -c Release --filter PublicApi
/// </summary>
public sealed class PublicApiLuaReferenceTests
{
    private static readonly System.Reflection.Assembly[] Visible = [typeof(Engine.GameLoop).Assembly, typeof(LuaBridge.LuaEnv).Assembly, typeof(ZU.App).Assembly];

    private static string Page => Path.Combine(TestFiles.RepoRoot(), "docs", "lua-api.md");

    [Fact]
    public void PublicApi_Lua_reference_in_docs_is_current()
    {
        var current = LuaApiReferenceWriter.Write(Visible);
        if (Environment.GetEnvironmentVariable("KEL_API_UPDATE") == "1")
        {
            File.WriteAllText(Page, current);
            return;
        }
        var committed = File.Exists(Page) ? File.ReadAllText(Page).Replace("\r\n", "\n", StringComparison.Ordinal) : "";
        if (committed == current) { return; }
        var a = committed.Split('\n');
        var b = current.Split('\n');
        var line = Enumerable.Range(0, Math.Max(a.Length, b.Length)).First(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
        Assert.Fail($"docs/lua-api.md is stale (first difference at line {line + 1}):\n  committed: {(line < a.Length ? a[line] : "(end)")}\n  current:   {(line < b.Length ? b[line] : "(end)")}\n"
            + "Regenerate it and commit it: KEL_API_UPDATE=1 dotnet test tests/Host.Tests -c Release --filter PublicApi");
    }

    [Fact]
    public void The_reference_marks_generated_and_reflection_members_as_the_bridge_binds_them()
    {
        var page = LuaApiReferenceWriter.Write(Visible);

        // Vector3 is listed for generated bindings and stored inline; its arithmetic is a generated metamethod.
        var vector = Section(page, "### `Engine.Vector3`");
        Assert.Contains("stored by value inside its userdata", vector, StringComparison.Ordinal);
        Assert.Contains("`__add`", Line(vector, "- Generated: "), StringComparison.Ordinal);
        Assert.Contains("`.x`", Line(vector, "- Generated: "), StringComparison.Ordinal);
        // An event is always served by reflection.
        var screen = Section(page, "### `Engine.Screen`");
        Assert.Contains("`." + nameof(Engine.Screen.SizeChanged) + "(\"+\"|\"-\", fn)`", Line(screen, "- Reflection: "), StringComparison.Ordinal);
        Assert.Contains("`." + nameof(Engine.Screen.width) + "`", Line(screen, "- Generated: "), StringComparison.Ordinal);
        // A type nobody listed is reached through reflection only, and the modules list their functions.
        Assert.DoesNotContain("### `ZU.ReleaseVerifier`", page, StringComparison.Ordinal);
        Assert.Contains("- `ZU.ReleaseVerifier` (static class)\n", page, StringComparison.Ordinal);
        Assert.Contains("`decode()`", Line(page, "- `require(\"rapidjson\")`: "), StringComparison.Ordinal);
    }

    private static string Section(string page, string heading)
    {
        var at = page.IndexOf(heading + " ", StringComparison.Ordinal);
        Assert.True(at >= 0, heading + " is missing");
        var end = page.IndexOf("\n### ", at + 1, StringComparison.Ordinal);
        return end < 0 ? page[at..] : page[at..end];
    }

    private static string Line(string text, string start) => text.Split('\n').Single(l => l.StartsWith(start, StringComparison.Ordinal));
}

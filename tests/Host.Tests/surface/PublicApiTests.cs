using System.Reflection;
using System.Text;

namespace Host.Tests.Surface;

/// <summary>
/// Every public member of these assemblies is reachable from the game's Lua code, so the public surface is
/// committed under api/&lt;Assembly&gt;/&lt;Namespace&gt;.txt and any change to it shows in review.
/// To accept a change: KEL_API_UPDATE=1 dotnet test tests/Host.Tests -c Release --filter PublicApi
/// </summary>
public sealed class PublicApiTests
{
    private const string UpdateVariable = "KEL_API_UPDATE";
    private const string UpdateCommand = "KEL_API_UPDATE=1 dotnet test tests/Host.Tests -c Release --filter PublicApi";

    public static TheoryData<string> Assemblies => new() { "Engine", "LuaBridge", "Host" };

    private static Assembly Load(string name) => name switch
    {
        "Engine" => typeof(Engine.GameLoop).Assembly,
        "LuaBridge" => typeof(LuaBridge.LuaEnv).Assembly,
        "Host" => typeof(ZU.App).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a Lua-visible assembly"),
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void PublicApi_matches_the_committed_baseline(string assemblyName)
    {
        var current = PublicApiWriter.Write(Load(assemblyName))
            .ToDictionary(kv => (kv.Key.Length == 0 ? "_global" : kv.Key) + ".txt", kv => kv.Value);
        var folder = Path.Combine(RepoRoot(), "api", assemblyName);

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Rewrite(folder, current);
            return;
        }

        var problems = Compare(folder, current);
        Assert.True(problems.Count == 0,
            $"The public surface of {assemblyName} differs from api/{assemblyName}/:\n\n" + string.Join("\n", problems)
            + $"\nIf the change is intended, regenerate the baseline and commit it:\n  {UpdateCommand}\n");
    }

    [Fact]
    public void PublicApi_text_shows_signatures_and_leaves_out_what_Lua_cannot_reach()
    {
        var text = PublicApiWriter.Write(typeof(Engine.GameLoop).Assembly)["Engine"];
        // Signatures carry parameter types, names and accessors; constants carry their value.
        Assert.Contains("  void InsertPhaseBefore(string anchor, Engine.FramePhase phase)", text);
        Assert.Contains("  System.Collections.Generic.IReadOnlyList<Engine.FramePhase> Phases { get; }", text);
        Assert.Contains("  const string Update = \"Update\"", text);
        Assert.Contains("  static Engine.GameLoop? Current { get; }", text);
        // Internal members are not part of the surface.
        Assert.DoesNotContain("ResetForLoop", text);
        // The text does not depend on reflection order: writing twice gives the same text.
        Assert.Equal(text, PublicApiWriter.Write(typeof(Engine.GameLoop).Assembly)["Engine"]);
    }

    private static List<string> Compare(string folder, Dictionary<string, string> current)
    {
        var problems = new List<string>();
        var committed = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.txt").ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f).Replace("\r\n", "\n"))
            : new Dictionary<string, string>();
        foreach (var (file, text) in current.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var path = $"api/{Path.GetFileName(folder)}/{file}";
            if (!committed.TryGetValue(file, out var old))
            {
                problems.Add($"{path}: no committed file for this namespace (new namespace?)");
            }
            else if (old != text)
            {
                problems.Add($"{path}: {FirstDifference(old, text)}");
            }
        }
        foreach (var file in committed.Keys.Where(f => !current.ContainsKey(f)).OrderBy(f => f, StringComparer.Ordinal))
        {
            problems.Add($"api/{Path.GetFileName(folder)}/{file}: committed, but the namespace no longer has public types");
        }
        return problems;
    }

    /// <summary>The first line that differs, with the committed and the current text around it.</summary>
    private static string FirstDifference(string committed, string current)
    {
        var a = committed.Split('\n');
        var b = current.Split('\n');
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }
        var sb = new StringBuilder($"first difference at line {i + 1}\n");
        for (var k = i; k < Math.Min(a.Length, i + 3); k++)
        {
            sb.Append("    committed: ").Append(a[k]).Append('\n');
        }
        for (var k = i; k < Math.Min(b.Length, i + 3); k++)
        {
            sb.Append("    now:       ").Append(b[k]).Append('\n');
        }
        return sb.ToString();
    }

    private static void Rewrite(string folder, Dictionary<string, string> current)
    {
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder, "*.txt").Where(f => !current.ContainsKey(Path.GetFileName(f))))
        {
            File.Delete(stale);
        }
        foreach (var (file, text) in current)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                File.WriteAllText(path, text, new UTF8Encoding(false));
            }
        }
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Kel.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new DirectoryNotFoundException("The repository root (the folder with Kel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

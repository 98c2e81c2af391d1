/*
 * Compares the text PublicApiWriter gives for each Lua-visible assembly with the files committed
 * under api/, one file per namespace. Normally Compare collects the differences and the test fails
 * with them; when the update variable is "1", Rewrite replaces the baseline instead and nothing is
 * compared. The other tests pin the writer's text for a small sample namespace and for the engine,
 * and run Compare and Rewrite against a temporary folder. Compare and Rewrite take the same map of
 * file name to text, so a folder just rewritten compares as equal.
 */
using System.Reflection;
using System.Text;
using Host.Tests.Support;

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

    /// <summary>
    /// Each name serves twice: as an arm of the switch in Load and as the folder name under api/. A
    /// new assembly needs an entry here and an arm there.
    /// </summary>
    public static TheoryData<string> Assemblies => new() { "Engine", "LuaBridge", "Host" };

    /// <summary>
    /// A type from each assembly stands for it, so the compiler checks that the assembly is
    /// referenced. An unlisted name throws instead of producing an empty surface.
    /// </summary>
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
        // The writer's keys are namespaces, and the global one is the empty string, which would
        // give a file named just ".txt"; it becomes "_global.txt" instead.
        var current = PublicApiWriter.Write(Load(assemblyName))
            .ToDictionary(kv => (kv.Key.Length == 0 ? "_global" : kv.Key) + ".txt", kv => kv.Value);
        var folder = Path.Combine(RepoRoot(), "api", assemblyName);

        // Only the exact value "1" switches to updating. The test then passes without comparing,
        // so the changed files have to be looked at in version control.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Rewrite(folder, current);
            return;
        }

        var problems = Compare(folder, current);
        // The differences go into the failure message together with the command that accepts them,
        // so a failed run can be handled from its output alone.
        Assert.True(problems.Count == 0,
            $"The public surface of {assemblyName} differs from api/{assemblyName}/:\n\n" + string.Join("\n", problems)
            + $"\nIf the change is intended, regenerate the baseline and commit it:\n  {UpdateCommand}\n");
    }

    [Fact]
    public void PublicApi_text_of_each_kind_of_member()
    {
        // Constructors, fields, properties, events, methods, operators, each group sorted by name; internal and
        // private protected members, internal types and compiler-made record members are left out.
        const string expected = """
            public static class Host.Tests.Surface.ApiSample.Extensions
              int Twice(this int value)

            [Flags] public enum Host.Tests.Surface.ApiSample.Marks
              None = 0
              A = 1
              B = 2

            public delegate string? Host.Tests.Surface.ApiSample.Naming(int index, ref string name)

            public readonly struct Host.Tests.Surface.ApiSample.Point
              Point(float x, float y)
              float X { get; }
              float Y { get; }

            public enum Host.Tests.Surface.ApiSample.Shade : byte
              Light = 1
              Dark = 2

            public abstract class Host.Tests.Surface.ApiSample.Shape : System.IDisposable
              protected Shape(string? name = null)
              static readonly Host.Tests.Surface.ApiSample.Shape? Empty
              const double Tau = 6.28
              int this[int i] { get; }
              string Name { get; protected set; }
              protected int Size { get; }
              event System.Action<Host.Tests.Surface.ApiSample.Shape>? Changed
              abstract double Area()
              virtual string Describe(params object[] parts)
              void Dispose()
              T? Find<T>()
              T Pick<T>(System.Collections.Generic.IReadOnlyList<T> items, Host.Tests.Surface.ApiSample.Shade shade = Host.Tests.Surface.ApiSample.Shade.Dark)
              protected void Raise()
              static bool TryParse(string text, out Host.Tests.Surface.ApiSample.Shape? shape)

            protected class Host.Tests.Surface.ApiSample.Shape.Guarded
              Guarded()

            public sealed class Host.Tests.Surface.ApiSample.Shape.Inner
              Inner()
              System.Collections.Generic.List<string?>? Items
              (int, string?) Pair { get; init; }

            public sealed class Host.Tests.Surface.ApiSample.Square : Host.Tests.Surface.ApiSample.Shape
              Square()
              override double Area()
              static Host.Tests.Surface.ApiSample.Square op_Addition(Host.Tests.Surface.ApiSample.Square a, Host.Tests.Surface.ApiSample.Square b)

            public sealed record Host.Tests.Surface.ApiSample.Tag : System.IEquatable<Host.Tests.Surface.ApiSample.Tag>
              Tag(string Value)
              string Value { get; init; }
            """;
        // The sample types live in this test assembly, so the writer runs over the whole of it and
        // only the sample namespace is picked out.
        var text = PublicApiWriter.Write(typeof(ApiSample.Shape).Assembly)["Host.Tests.Surface.ApiSample"];
        // A raw string literal has no line break at its end. The writer ends the last member line
        // with one and adds another after each type, hence the two appended here.
        Assert.Equal(expected + "\n\n", text);
    }

    [Fact]
    public void PublicApi_text_shows_signatures_and_leaves_out_what_Lua_cannot_reach()
    {
        // The lookup throws if the engine assembly has no visible type in the Engine namespace, so
        // a missing namespace fails here and not in the checks below.
        var text = PublicApiWriter.Write(typeof(Engine.GameLoop).Assembly)["Engine"];
        // Signatures carry parameter types, names and accessors; constants carry their value.
        Assert.Contains("  void InsertPhaseBefore(string anchor, Engine.FramePhase phase)", text);
        // The two leading spaces are the indent of a member line, so these checks match the start
        // of a member's text and not its middle.
        Assert.Contains("  System.Collections.Generic.IReadOnlyList<Engine.FramePhase> Phases { get; }", text);
        Assert.Contains("  const string Update = \"Update\"", text);
        Assert.Contains("  static Engine.GameLoop? Current { get; }", text);
        // Internal members are not part of the surface.
        Assert.DoesNotContain("ResetForLoop", text);
        // The text does not depend on reflection order: writing twice gives the same text.
        Assert.Equal(text, PublicApiWriter.Write(typeof(Engine.GameLoop).Assembly)["Engine"]);
    }

    /// <summary>
    /// Walks through the three kinds of difference, then shows that one Rewrite clears them all.
    /// The folder does not exist before the first Rewrite, which creates it.
    /// </summary>
    [Fact]
    public void PublicApi_comparison_names_each_differing_file_and_regeneration_makes_them_agree()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "Sample");
        var current = new Dictionary<string, string> { ["A.txt"] = "type A\n  int X\n  int Y\n", ["B.txt"] = "type B\n" };
        Rewrite(folder, current);
        Assert.Empty(Compare(folder, current));

        // One edit for each case: A.txt changes in its third line, Old.txt has no counterpart in
        // the current map, and B.txt is in the map but gone from disk.
        File.WriteAllText(Path.Combine(folder, "A.txt"), "type A\n  int X\n  int Z\n");
        File.WriteAllText(Path.Combine(folder, "Old.txt"), "type Gone\n");
        File.Delete(Path.Combine(folder, "B.txt"));
        var problems = string.Join("\n", Compare(folder, current));
        Assert.Contains("api/Sample/A.txt: first difference at line 3", problems);
        Assert.Contains("committed:   int Z", problems);
        Assert.Contains("now:         int Y", problems);
        Assert.Contains("api/Sample/B.txt: no committed file", problems);
        Assert.Contains("api/Sample/Old.txt: committed, but the namespace no longer has public types", problems);

        Rewrite(folder, current);
        Assert.Empty(Compare(folder, current));
        Assert.False(File.Exists(Path.Combine(folder, "Old.txt")));
    }

    /// <summary>
    /// Returns one message per differing file, and an empty list when folder and map agree. Files
    /// in the map come first and leftover files after them, both in ordinal order, so the report is
    /// the same on every run.
    /// </summary>
    internal static List<string> Compare(string folder, Dictionary<string, string> current)
    {
        var problems = new List<string>();
        // A missing folder counts as an empty baseline, so each current file is reported as
        // uncommitted instead of the read throwing. Line ends are brought to "\n" because a
        // checkout may have turned them into "\r\n", while the writer only emits "\n".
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
        // The loop above only sees names in the current map; this one finds committed files whose
        // namespace has vanished.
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
        // Shows at most three lines from the difference onward on each side; the bound by array
        // length lets a side that has run out print fewer or none.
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

    /// <summary>
    /// Makes the folder's .txt files match the map: leftovers are deleted, missing or different
    /// files written, and equal ones left untouched. Files with other extensions are not
    /// considered.
    /// </summary>
    internal static void Rewrite(string folder, Dictionary<string, string> current)
    {
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder, "*.txt").Where(f => !current.ContainsKey(Path.GetFileName(f))))
        {
            File.Delete(stale);
        }
        foreach (var (file, text) in current)
        {
            var path = Path.Combine(folder, file);
            // This comparison does not normalise line ends, unlike Compare, so a file checked out
            // with "\r\n" is written again with "\n".
            if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                // Written without a byte order mark, so the file holds only the text itself.
                File.WriteAllText(path, text, new UTF8Encoding(false));
            }
        }
    }

    private static string RepoRoot() => TestFiles.RepoRoot();
}

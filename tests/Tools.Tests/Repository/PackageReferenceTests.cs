/*
 * Reads the repository's project files as plain XML, without evaluating MSBuild, and compares the
 * package names in them with the central version list and with the C# sources beside each project.
 * Both tests start from the same project enumeration and gather the offenders before asserting, so
 * a failure names them.
 */
using System.Xml.Linq;
using Tools.Tests.DevServerTests;

namespace Tools.Tests.Repository;

/// <summary>The dependency list stays clean: no central package version nobody references, no test project referencing a test library it never uses.</summary>
public sealed class PackageReferenceTests
{
    private static readonly string Root = DevServerProcessTests.RepoRoot();

    /// <summary>
    /// Missing folders are filtered out first, because enumerating a directory that does not exist
    /// throws. Paths with an obj segment are dropped, so generated project files do not count.
    /// </summary>
    private static IEnumerable<string> Projects() =>
        new[] { "src", "tools", "tests", "bench" }
            .Select(d => Path.Combine(Root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.csproj", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// OfType drops the nulls from elements that have no Include attribute.
    /// </summary>
    private static IEnumerable<string> References(string project) =>
        XDocument.Load(project).Descendants("PackageReference").Select(e => (string?)e.Attribute("Include")).OfType<string>();

    [Fact]
    public void Every_central_package_version_is_referenced_by_a_project()
    {
        var central = XDocument.Load(Path.Combine(Root, "Directory.Packages.props")).Descendants("PackageVersion").Select(e => (string)e.Attribute("Include")!);
        // NuGet package ids ignore case, so a differently cased reference still counts.
        var used = Projects().SelectMany(References).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var unreferenced = central.Where(p => !used.Contains(p)).ToList();
        Assert.True(unreferenced.Count == 0, "no project references " + string.Join(", ", unreferenced));
    }

    // Libraries that only a test's code would use (runners and the test SDK are used by the build itself).
    [Theory]
    [InlineData("CsCheck", "using CsCheck")]
    public void A_test_project_references_a_test_library_only_when_its_code_uses_it(string package, string usage)
    {
        // One hit in any .cs file below the project's folder justifies the reference.
        var unused = Projects()
            .Where(p => References(p).Contains(package, StringComparer.OrdinalIgnoreCase))
            .Where(p => !Directory.EnumerateFiles(Path.GetDirectoryName(p)!, "*.cs", SearchOption.AllDirectories)
                .Any(f => File.ReadAllText(f).Contains(usage, StringComparison.Ordinal)))
            .Select(p => Path.GetRelativePath(Root, p));
        Assert.Empty(unused);
    }
}

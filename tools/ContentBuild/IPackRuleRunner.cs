using ZU;

namespace ContentBuild;

/// <summary>The Lua side of the build: runs the project's pack-rule scripts and checks script chunks.</summary>
public interface IPackRuleRunner
{
    /// <summary>Loads the pack-rule scripts of the project so that <paramref name="rules"/> can fetch them.</summary>
    void LoadRules(ContentProject project, PackingRules rules);

    /// <summary>The bundle name of a project-relative asset path.</summary>
    string? GetPackPath(PackingRules rules, string assetPath);

    /// <summary>Null when the chunk compiles, else the compiler's message.</summary>
    string? CheckScript(string file, byte[] code);
}

using System.Text;
using LuaBridge;
using ZU;

namespace ContentBuild;

/// <summary>
/// Runs the project's pack-rule scripts on the Lua bridge: each rule script's returned table is
/// stored under its global name ("PackRule/ResPackRule.lua"), where <see cref="PackingRules"/>
/// fetches "GetPackPath" from, exactly as the running game does.
/// </summary>
public sealed class LuaPackRuleRunner : IPackRuleRunner, IDisposable
{
    // Started on first use: a rebuild that meets no new asset path and no changed script needs no Lua.
    private LuaEnv? _lazyEnv;

    public LuaEnv Env => _lazyEnv ??= new LuaEnv();

    public void LoadRules(ContentProject project, PackingRules rules)
    {
        rules.Lua = Env;
        foreach (var name in new[] { PackingRules.ResPackRuleName, PackingRules.SeparateResPackRuleName })
        {
            var rel = project.LuaRoots.Select(r => r + "/" + name).FirstOrDefault(p => File.Exists(Path.Combine(project.Root, p)));
            if (rel == null)
            {
                if (name == PackingRules.ResPackRuleName)
                {
                    throw new ContentBuildException(name, $"the pack rule script is missing; put it at {project.LuaRoots[0]}/{name} (a Lua file returning a table with GetPackPath)");
                }
                continue;
            }
            object?[] results;
            try { results = Env.DoString(File.ReadAllBytes(Path.Combine(project.Root, rel)), "@" + rel); }
            catch (LuaException e) { throw new ContentBuildException(rel, "the pack rule script fails: " + e.Message); }
            if (results.Length == 0 || results[0] is not LuaTable table)
            {
                throw new ContentBuildException(rel, "the pack rule script must return a table with the function GetPackPath");
            }
            if (!table.TryGet<LuaFunction>("GetPackPath", out var fn) || fn == null)
            {
                throw new ContentBuildException(rel, "the table the pack rule script returns has no function GetPackPath; add GetPackPath(path), answering the bundle name of an asset path");
            }
            fn.Dispose();
            Env.Global.Set(name, table);
        }
        rules.LoadPackRule();
        rules.LoadSeparateResPackRule();
    }

    public string? GetPackPath(PackingRules rules, string assetPath)
    {
        try { return rules.GetPackPath(assetPath); }
        catch (LuaException e) { throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule failed for {assetPath}: {e.Message}"); }
    }

    public string? CheckScript(string file, byte[] code)
    {
        try
        {
            using var f = Env.LoadString(Encoding.UTF8.GetString(code), "@" + file);
            return null;
        }
        catch (LuaException e) { return e.Message; }
    }

    public void Dispose()
    {
        _lazyEnv?.Dispose();
    }
}

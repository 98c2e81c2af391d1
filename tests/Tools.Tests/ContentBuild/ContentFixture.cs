/*
 * Sets up a small content project on disk and runs the content build on it, so that tests can edit
 * inputs and look at what comes out. The constructor fills the project folder with one example of
 * each kind of input the tests need: settings, packing rules, a Lua pack rule, scripts, sprites, a
 * prefab, a scene, copied files and ignored files. Tests then change files through the write
 * methods and call Build, which runs the command line in process with the same two output folders
 * each time, so a later call meets the earlier output. Disposing removes the folder with
 * everything in it.
 */
using System.Text;

namespace Tools.Tests.ContentBuild;

/// <summary>A small content project in a temporary folder, with output folders beside it.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Public so that a test that rewrites content.json can keep the same key.
    /// </summary>
    public const string KeyHex = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";

    private readonly TempDir _dir = new("kel-content-");

    public ContentFixture()
    {
        // The paths come first because Write resolves names against Project. The two output
        // folders are not created here, so a test can tell from a missing folder that a build
        // wrote nothing.
        Root = _dir.Path;
        Project = Path.Combine(Root, "project");
        Packaged = Path.Combine(Root, "packaged");
        Release = Path.Combine(Root, "release");
        Write("content.json", $$"""
            {
              // comments are allowed
              "version": "1.2.3",
              "key": "{{KeyHex}}",
              "buildInfo": { "dev": true, "branch": "test", "language": 1, "pf": "kel", "gv": "dev" }
            }
            """);
        Write("PackingRules.json", """{ "TargetName": "windows", "ABExtension": ".ab", "IgnorePaths": ["Assets/Game/Res/Work/"], "IgnoreExtensions": [".psd"], "DirectlyCopyPaths": ["Assets/Game/Raw/"] }""");
        // The bundle is the asset's folder in lower case: Assets/Game/Res/Text/hello.txt gives
        // assets/game/res/text.ab, which the build reports as game/res/text.ab.
        Write("Assets/Game/Lua/PackRule/ResPackRule.lua", """
            local R = {}
            function R.GetPackPath(path)
                local dir = string.match(path, "^(.*)/[^/]*$") or path
                return string.lower(dir) .. ".ab"
            end
            return R
            """);
        Write("Assets/Game/Lua/Main.lua", "return 'main'\n");
        Write("Assets/Game/Lua/Bootstrap/Bootstrap.lua", "return 'boot'\n");
        Write("Assets/Game/Lua/core/Util.lua", "return 'core'\n");
        Write("Assets/Game/Lua/Launcher/Launcher.lua", "return 'launcher'\n");
        Write("Assets/Game/Lua/Updater/Updater.lua", "return 'updater'\n");
        // Four pixels wide and two high, so the import settings below can cut it into two 2×2
        // sprites, at x 0 and x 2.
        WriteBytes("Assets/Game/Res/UI/Icons.png", Png(4, 2));
        Write("Assets/Game/Res/UI/Icons.png.import", """{ "mode": "sheet", "pixelsPerUnit": 2, "sprites": [ { "name": "Gold", "rect": [0, 0, 2, 2] }, { "name": "gem", "rect": [2, 0, 2, 2] } ] }""");
        WriteBytes("Assets/Game/Res/Sprites/coin.png", Png(2, 2));
        // Covers references to an object, to a component of the parent, to a whole image and to a
        // sprite in a sheet. The sheet calls its sprite Gold and the prefab asks for gold, so the
        // lookup has to ignore case.
        Write("Assets/Game/Res/Prefabs/Coin.prefab", """
            { "name": "Coin", "id": "root",
              "components": [ { "type": "Tools.Tests.ContentBuild.TestSpin", "id": "spin", "fields": { "speed": 2.5, "self": { "ref": "root" }, "icon": { "asset": "Assets/Game/Res/UI/Icons.png!gold" } } } ],
              "children": [ { "name": "Shine", "components": [ { "type": "Tools.Tests.ContentBuild.TestGlow", "fields": { "spin": { "ref": "spin" }, "sprite": { "asset": "Assets/Game/Res/Sprites/coin.png" } } } ] } ] }
            """);
        Write("Assets/Game/Res/Scenes/Main.scene", """{ "objects": [ { "name": "Camera" }, { "name": "Canvas" } ] }""");
        Write("Assets/Game/Res/Text/hello.txt", "hello\n");
        Write("Assets/Game/Res/Work/draft.txt", "ignored");
        Write("Assets/Game/Res/UI/art.psd", "ignored");
        Write("Assets/Game/Raw/LanguageConfig.json", "{}");
    }

    public string Root { get; }
    public string Project { get; }
    public string Packaged { get; }
    public string Release { get; }
    public string PackagedWindows => Path.Combine(Packaged, "windows");
    public string ReleaseWindows => Path.Combine(Release, "windows");

    public void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string rel, byte[] bytes)
    {
        var p = Path.Combine(Project, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public (int Code, string Out, string Err) Build(params string[] extra)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = global::ContentBuild.ContentBuildCli.Run([Project, "--packaged", Packaged, "--release", Release, .. extra], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A w×h RGBA PNG with distinct pixels.</summary>
    public static byte[] Png(int w, int h) => TestPng.Distinct(w, h);

    /// <summary>
    /// Bundles a test has loaded are unloaded before the folder that holds their files goes.
    /// </summary>
    public void Dispose()
    {
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        _dir.Dispose();
    }
}

/// <summary>
/// The prefab names this type and its fields as text, so renaming either means editing the prefab
/// too.
/// </summary>
public sealed class TestSpin : Engine.Behaviour
{
    public float speed;
    public Engine.SceneObject? self;
    public Engine.EngineObject? icon;
}

public sealed class TestGlow : Engine.Behaviour
{
    public TestSpin? spin;
    public Engine.EngineObject? sprite;
}

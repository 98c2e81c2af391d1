using Engine.Bundles;

namespace Engine;

/// <summary>
/// Offers the scenes of open bundles to the scene manager by scene name (the file name of the
/// scene asset without extension). Registered when a bundle with scenes opens.
/// </summary>
internal sealed class BundleScenes : ISceneSource
{
    private static readonly BundleScenes Instance = new();

    // Added again at every scene-bundle open: a new loop starts the scene manager with no sources.
    public static void Register() => SceneManager.AddSceneSource(Instance);

    public bool TryGetScene(string sceneName, out Action<Scene> build)
    {
        build = null!;
        foreach (var ab in AssetBundle.GetAllLoadedAssetBundles())
        {
            foreach (var e in ab.File.Entries)
            {
                if (e.Kind != AssetKind.Scene || !string.Equals(Path.GetFileNameWithoutExtension(e.Name), sceneName, StringComparison.OrdinalIgnoreCase)) { continue; }
                var bundle = ab;
                var entry = e;
                build = _ => BuildScene(bundle, entry);
                return true;
            }
        }
        return false;
    }

    // The objects are built as templates and then cloned into the scene being built, so they wake
    // with the scene like any other scene content.
    private static void BuildScene(AssetBundle bundle, BundleFile.Entry e)
    {
        ObjectTreeData tree;
        try { tree = AssetCodec.DecodeTree(bundle.File.Payload(e)); }
        catch (BundleFormatException ex)
        {
            Debug.LogError($"[AssetBundle] {bundle.Name}: scene {e.Name} is damaged ({ex.Message})");
            return;
        }
        foreach (var template in ObjectTreeBuilder.Build(tree, bundle.FindAsset, bundle.Name + "/" + e.Name))
        {
            var live = EngineObject.Instantiate(template);
            live.Name = template.Name;
            EngineObject.DestroyImmediate(template);
        }
    }
}

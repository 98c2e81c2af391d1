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

    // The objects go straight into the scene being built (dormant until it wakes), so state kept
    // behind properties survives, which a clone of a template would not carry over.
    private static void BuildScene(AssetBundle bundle, BundleFile.Entry e)
    {
        ObjectTreeData tree;
        try { tree = AssetCodec.DecodeTree(bundle.File.Payload(e)); }
        catch (BundleFormatException ex)
        {
            Debug.LogError($"[AssetBundle] {bundle.Name}: scene {e.Name} is damaged ({ex.Message})");
            return;
        }
        ObjectTreeBuilder.Build(tree, bundle.FindAsset, bundle.Name + "/" + e.Name, intoCurrentScene: true);
    }
}

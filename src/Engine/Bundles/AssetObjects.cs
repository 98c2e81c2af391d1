using Engine.Bundles;

namespace Engine;

/// <summary>Makes live engine objects from decoded payloads of textures, fonts, shaders and templates (main object first, then sub-assets).</summary>
internal static class AssetObjects
{
    public static EngineObject[] Create(AssetBundle bundle, BundleFile.Entry e, ReadOnlySpan<byte> payload)
    {
        switch (e.Kind)
        {
            case AssetKind.Template:
                {
                    var roots = ObjectTreeBuilder.Build(AssetCodec.DecodeTree(payload), bundle.FindAsset, bundle.Name + "/" + e.Name);
                    if (roots.Length != 1)
                    {
                        foreach (var r in roots) { EngineObject.DestroyImmediate(r); }
                        throw new BundleFormatException("a template must have exactly one root object");
                    }
                    return [roots[0]];
                }
            default: throw new BundleFormatException("asset kind " + e.Kind + " cannot be loaded as an object");
        }
    }
}

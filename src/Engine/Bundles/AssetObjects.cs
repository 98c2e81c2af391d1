using Engine.Bundles;

namespace Engine;

/// <summary>Makes live engine objects from decoded payloads of textures, fonts, shaders and templates.</summary>
internal static class AssetObjects
{
    public static (object[] Objects, string[] Names) Create(AssetBundle bundle, BundleFile.Entry e, ReadOnlySpan<byte> payload)
    {
        switch (e.Kind)
        {
            case AssetKind.Texture:
                {
                    var t = AssetCodec.DecodeTexture(payload);
                    var objs = new object[1 + t.Sprites.Count];
                    var names = new string[objs.Length];
                    objs[0] = t;
                    names[0] = e.Name;
                    for (var i = 0; i < t.Sprites.Count; i++) { objs[i + 1] = t.Sprites[i]; names[i + 1] = t.Sprites[i].Name; }
                    return (objs, names);
                }
            case AssetKind.Font: return ([AssetCodec.DecodeFont(payload)], [e.Name]);
            case AssetKind.Shader: return ([AssetCodec.DecodeShader(payload)], [e.Name]);
            case AssetKind.Template: return ([AssetCodec.DecodeTree(payload)], [e.Name]);
            default: throw new BundleFormatException("asset kind " + e.Kind + " cannot be loaded as an object");
        }
    }
}

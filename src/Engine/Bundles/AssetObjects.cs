/*
 * Turns one bundle entry and its payload bytes into engine objects. Create branches on the entry's
 * kind, has AssetCodec decode the bytes and builds the object from the result; the texture branch
 * hands over to Texture, which can return several objects. No state is kept between calls. A kind
 * without a branch, such as Text or Scene, ends in a BundleFormatException.
 */
using Engine.Bundles;

namespace Engine;

/// <summary>Makes live engine objects from decoded payloads of textures, fonts, shaders and templates (main object first, then sub-assets).</summary>
internal static class AssetObjects
{
    public static EngineObject[] Create(AssetBundle bundle, BundleFile.Entry e, ReadOnlySpan<byte> payload)
    {
        switch (e.Kind)
        {
            case AssetKind.Texture: return Texture(e.Name, AssetCodec.DecodeTexture(payload));
            case AssetKind.Font:
                {
                    var f = AssetCodec.DecodeFont(payload);
                    // A null font becomes the same exception type as a damaged payload, so callers
                    // handle one failure.
                    var font = Font.CreateFromBytes(f.Bytes, e.Name) ?? throw new BundleFormatException("the font data is not a usable font");
                    font.Name = e.Name;
                    return [font];
                }
            case AssetKind.Shader:
                {
                    var s = AssetCodec.DecodeShader(payload);
                    var passes = new ShaderPass[s.Passes.Count];
                    for (var i = 0; i < passes.Length; i++)
                    {
                        var p = s.Passes[i];
                        // An empty stage is passed as null to select the default; pass order is
                        // kept because blits and materials address passes by index.
                        passes[i] = new ShaderPass(p.Name, p.Vertex.Length > 0 ? p.Vertex : null, p.Fragment.Length > 0 ? p.Fragment : null);
                    }
                    var shader = Shader.Create(e.Name, passes);
                    return [shader];
                }
            case AssetKind.Template:
                {
                    var roots = ObjectTreeBuilder.Build(AssetCodec.DecodeTree(payload), bundle.FindAsset, bundle.Name + "/" + e.Name);
                    if (roots.Length != 1)
                    {
                        // The tree is already built when its roots are counted, so surplus objects
                        // must be destroyed before throwing or they would stay behind. With zero
                        // roots the loop does nothing.
                        foreach (var r in roots) { EngineObject.DestroyImmediate(r); }
                        throw new BundleFormatException("a template must have exactly one root object");
                    }
                    return [roots[0]];
                }
            default: throw new BundleFormatException("asset kind " + e.Kind + " cannot be loaded as an object");
        }
    }

    // The payload keeps image rows top to bottom with sprite rectangles from the top-left, as
    // authored; engine textures are bottom-up, so rows and rectangles are turned over here.
    private static EngineObject[] Texture(string name, TextureData t)
    {
        var tex = new Texture2D(t.Width, t.Height) { Name = name };
        var rowBytes = t.Width * 4;
        var flipped = new byte[t.Rgba.Length];
        for (var y = 0; y < t.Height; y++)
        {
            // With height 4, source row 0 lands in row 3 and row 3 in row 0.
            Buffer.BlockCopy(t.Rgba, y * rowBytes, flipped, (t.Height - 1 - y) * rowBytes, rowBytes);
        }
        tex.LoadRawTextureData(flipped);
        // Any non-zero filter value gives bilinear, and any non-zero wrap value gives repeat.
        tex.filterMode = t.Filter == 0 ? FilterMode.Point : FilterMode.Bilinear;
        tex.wrapMode = t.Wrap == 0 ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
        tex.Apply();
        var objects = new EngineObject[1 + t.Sprites.Count];
        objects[0] = tex;
        for (var i = 0; i < t.Sprites.Count; i++)
        {
            var s = t.Sprites[i];
            // In a texture 100 high, a sprite with Y 10 and height 20 starts at 100 - 10 - 20 = 70
            // from the bottom.
            var rect = new Rect(s.X, t.Height - s.Y - s.Height, s.Width, s.Height);
            var sprite = Sprite.Create(tex, rect, new Vector2(s.PivotX, s.PivotY), s.PixelsPerUnit, new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop));
            sprite.Name = s.Name;
            objects[i + 1] = sprite;
        }
        return objects;
    }
}

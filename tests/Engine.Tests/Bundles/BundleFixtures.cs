/*
 * Builds small bundles in memory whose contents the bundle tests know exactly. AllKinds packs the
 * texture, tree and shader helpers together with text, bytes and a font, while Manifest makes a
 * separate bundle that holds only dependencies. Each call builds new data, so a test may overwrite
 * the bytes it gets without affecting another.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>Real bundles of every asset kind, used as round-trip subjects and as fuzz seeds.</summary>
internal static class BundleFixtures
{
    public static TextureData Texture(int w = 4, int h = 2, params SpriteData[] sprites)
    {
        var px = new byte[w * h * 4];
        // In the default 4 by 2 size the 32 bytes run from 0 to 217 without wrapping, so each
        // differs and a swapped row or channel shows. Larger textures wrap at 256.
        for (var i = 0; i < px.Length; i++) { px[i] = (byte)(i * 7); }
        return new TextureData { Width = w, Height = h, Rgba = px, Sprites = [.. sprites] };
    }

    /// <summary>
    /// Node and component references are indexes into this tree: ObjectRef(1) is Shine, and
    /// ComponentRef(1, 0) is the first component listed on it. Reordering the nodes means
    /// renumbering them.
    /// </summary>
    public static ObjectTreeData Tree() => new()
    {
        Nodes =
        [
            new NodeData
            {
                Name = "Coin", Layer = 5, Tag = "Pickup",
                Components =
                [
                    new ComponentData
                    {
                        Type = "Game.Spin",
                        Fields =
                        [
                            new("speed", new FieldValue.Float(1.5)),
                            new("count", new FieldValue.Int(-3)),
                            new("label", new FieldValue.Str("金币")),
                            new("on", new FieldValue.Bool(true)),
                            new("none", FieldValue.Null.Value),
                            new("offset", new FieldValue.List([new FieldValue.Float(1), new FieldValue.Float(2)])),
                            new("nested", new FieldValue.Struct([new("a", new FieldValue.Int(1))])),
                            new("target", new FieldValue.ObjectRef(1)),
                            new("other", new FieldValue.ComponentRef(1, 0)),
                            new("icon", new FieldValue.AssetRef("ui/icons.png", "gold")),
                            new("tex", new FieldValue.AssetRef("ui/bg.png", null)),
                        ],
                    },
                ],
            },
            new NodeData { Name = "Shine", Active = false, Parent = 0, Components = [new ComponentData { Type = "Game.Glow" }] },
        ],
    };

    /// <summary>
    /// Names mix upper and lower case on purpose for lookups that ignore case, such as
    /// Assets/Text.TXT and the sprite Gold. Tests also count on there being two assets that load as
    /// TextAsset, the text and the bytes.
    /// </summary>
    public static byte[] AllKinds() => new BundleBuilder("game/res/all.ab")
        .AddText("Assets/Text.TXT", "hello")
        .AddBytes("data.bytes", [0, 1, 2, 255])
        .AddTexture("ui/icons.png", Texture(4, 2, new SpriteData { Name = "Gold", Width = 2, Height = 2 }, new SpriteData { Name = "gem", X = 2, Width = 2, Height = 2 }))
        .AddTemplate("prefabs/coin.prefab", Tree())
        .AddScene("scenes/main.scene", Tree())
        .AddFont("fonts/ui.ttf", new FontData { Bytes = [1, 2, 3], BaseSize = 24 })
        .AddShader("shaders/flat.shader", new ShaderData { Vertex = "void main(){}", Fragment = "out vec4 c;" })
        .AddShader("shaders/blur.shader", ThreePasses())
        .Build();

    /// <summary>
    /// Only the middle pass sets a vertex stage, so a stage that slips to a neighbouring pass is
    /// noticed.
    /// </summary>
    public static ShaderData ThreePasses()
    {
        var s = new ShaderData();
        s.Passes.Add(new ShaderPassData { Name = "Down", Fragment = "// down" });
        s.Passes.Add(new ShaderPassData { Name = "Horizontal", Vertex = "// v", Fragment = "// h" });
        s.Passes.Add(new ShaderPassData { Name = "Vertical", Fragment = "// v2" });
        return s;
    }

    /// <summary>
    /// The chain a.ab, b.ab, c.ab gives a.ab one direct dependency and one that is reached only
    /// through b.ab.
    /// </summary>
    public static byte[] Manifest() => new BundleBuilder("windows")
        .AddManifest(new ManifestData
        {
            Bundles =
            [
                new ManifestEntry("a.ab", new Hash128(1, 2), ["b.ab"]),
                new ManifestEntry("b.ab", new Hash128(3, 4), ["c.ab"]),
                new ManifestEntry("c.ab", new Hash128(5, 6), []),
            ],
        })
        .Build();
}

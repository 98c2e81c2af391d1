namespace Engine.Bundles;

/// <summary>What an asset inside a bundle holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    /// <summary>Text (UTF-8), loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Opaque bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Bytes = 2,
    /// <summary>A texture in RGBA8 pixels, with zero or more sprites as named sub-assets.</summary>
    Texture = 3,
    /// <summary>A template object: a serialised tree of scene objects.</summary>
    Template = 4,
    /// <summary>A scene: root objects in the same serialised form as templates.</summary>
    Scene = 5,
    /// <summary>A font file (TrueType/OpenType bytes).</summary>
    Font = 6,
    /// <summary>A shader: vertex and fragment source.</summary>
    Shader = 7,
    /// <summary>The bundle manifest (bundle names, dependencies, hashes).</summary>
    Manifest = 8,
}

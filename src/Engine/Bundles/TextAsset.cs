using System.Text;

namespace Engine;

/// <summary>A text or bytes asset from a bundle. <see cref="bytes"/> returns the stored array itself, so callers that decipher in place work on the asset's own copy.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The raw bytes.</summary>
    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? _bytes.AsSpan(3) : _bytes);

    protected internal override EngineObject CloneAsset() => new TextAsset(Name, (byte[])_bytes.Clone());
}

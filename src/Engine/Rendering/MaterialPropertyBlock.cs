namespace Engine;

/// <summary>
/// Property values for one renderer, laid over its shared material when it draws, so many renderers can
/// share a material and still show their own texture or colour. "_MainTex" replaces the material's texture
/// and "_Color" tints the renderer's vertices; the other values are kept for the renderer's own use.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>True when no value is set.</summary>
    public bool isEmpty => _values.Count == 0;

    public void SetTexture(string name, Texture? value)
    {
        if (value is null)
        {
            _values.Remove(name);
            return;
        }
        _values[name] = value;
    }

    public void SetColor(string name, Color value) => _values[name] = value;
    public void SetFloat(string name, float value) => _values[name] = value;
    public void SetVector(string name, Vector4 value) => _values[name] = value;

    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) && v is Texture t && t != null ? t : null;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : default;
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 x ? x : default;

    public bool HasProperty(string name) => _values.ContainsKey(name);

    public void Clear() => _values.Clear();

    /// <summary>Copy every value into <paramref name="other"/> (replacing what it held).</summary>
    internal void CopyTo(MaterialPropertyBlock other)
    {
        other._values.Clear();
        foreach (var kv in _values)
        {
            other._values[kv.Key] = kv.Value;
        }
    }
}

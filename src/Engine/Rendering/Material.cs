/*
 * Holds the values a shader is drawn with: one dictionary of boxed values under case-sensitive
 * names, and a set of enabled keywords. The typed setters all store through Set, while the typed
 * getters test the stored type and fall back to a default instead of throwing. Property writes and
 * real keyword changes raise Revision, so a holder of an earlier number can tell that values
 * moved.
 */
namespace Engine;

/// <summary>A shader together with property values (colours, numbers, vectors, textures) handed to it when drawing.</summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        // Stores white under "_Color" from the start; with no entry, GetColor would return
        // default, whose four channels are all zero.
        color = Color.white;
    }

    /// <summary>A copy of another material (shader, properties and keywords).</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        foreach (var kv in source._properties)
        {
            // Values are copied by reference, so both materials share the same texture objects,
            // but later sets on one don't reach the other.
            _properties[kv.Key] = kv.Value;
        }
        _keywords.UnionWith(source._keywords);
        renderQueue = source.renderQueue;
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>"_Color".</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public int passCount => _shader.passCount;

    public int renderQueue { get; set; } = -1;

    /// <summary>Moves whenever a property changes (lets backends skip re-sending uniforms).</summary>
    internal int Revision { get; private set; }

    /// <summary>Every property set on this material.</summary>
    internal IReadOnlyDictionary<string, object> Properties => _properties;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, value);
    /// <summary>
    /// Stored as a float so GetFloat and GetInt read the same entry; whole numbers beyond 16777216
    /// may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => Set(name, (float)value);
    public void SetColor(string name, Color value) => Set(name, value);
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, value);

    public void SetTexture(string name, Texture? value)
    {
        // Null removes the entry instead of storing it, so HasProperty then answers false;
        // Revision moves even if nothing was there.
        if (value is null)
        {
            _properties.Remove(name);
            Revision++;
            return;
        }
        Set(name, value);
    }

    public float GetFloat(string name) => _properties.TryGetValue(name, out var v) && v is float f ? f : 0f;
    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>
    /// Colours and vectors are interchangeable on reading: a Vector4 (1, 0, 0, 1) comes back as r
    /// 1, g 0, b 0, a 1.
    /// </summary>
    public Color GetColor(string name) => _properties.TryGetValue(name, out var v) ? v switch { Color c => c, Vector4 x => new Color(x.x, x.y, x.z, x.w), _ => default } : default;
    public Vector4 GetVector(string name) => _properties.TryGetValue(name, out var v) ? v switch { Vector4 x => x, Color c => new Vector4(c.r, c.g, c.b, c.a), _ => default } : default;
    public Matrix4x4 GetMatrix(string name) => _properties.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.identity;
    public Texture? GetTexture(string name) => _properties.TryGetValue(name, out var v) && v is Texture t && t != null ? t : null;

    /// <summary>
    /// Add answers false for a keyword already enabled, so repeating the call leaves Revision
    /// alone.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) { Revision++; } }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) { Revision++; } }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Copy every property of <paramref name="other"/> onto this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // This merges: same-named values are overwritten, names only this material has stay, and
        // shader, keywords and renderQueue are untouched.
        foreach (var kv in other._properties)
        {
            _properties[kv.Key] = kv.Value;
        }
        Revision++;
    }

    private void Set(string name, object value)
    {
        _properties[name] = value;
        Revision++;
    }
}

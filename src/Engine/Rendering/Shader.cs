namespace Engine;

/// <summary>
/// One pass of a shader: GLSL sources held by the engine, compiled by the window backend on first use.
/// A null vertex or fragment source means the backend's default stage. Sources follow the backend's
/// conventions (GLSL 330; attributes vertexPosition, vertexTexCoord, vertexColor; uniforms mvp, texture0,
/// colDiffuse), documented in docs/architecture/engine.md.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    public string name { get; }
    public string? vertexSource { get; }
    public string? fragmentSource { get; }

    /// <summary>The device's compiled program (opaque to the engine; reached through <see cref="Backend.BackendShaders"/>).</summary>
    internal Backend.DeviceResource? BackendData { get; set; }

    /// <summary>Set by the backend when compiling failed (the pass then draws with the default program).</summary>
    internal bool CompileFailed { get; set; }
}

/// <summary>A named shader of one or more passes. Built-in shaders ("Sprites/Default", "UI/Default") use the backend's default program.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly ShaderPass[] _passes;

    private Shader(string shaderName, ShaderPass[] passes)
    {
        Name = shaderName;
        _passes = passes;
    }

    static Shader()
    {
        Register(new Shader("Sprites/Default", [new ShaderPass("Default", null, null)]));
        Register(new Shader("UI/Default", [new ShaderPass("Default", null, null)]));
    }

    public IReadOnlyList<ShaderPass> passes => _passes;

    public int passCount => _passes.Length;

    /// <summary>Draw-order hint (lower first); 3000 is the transparent queue sprites and UI use.</summary>
    public int renderQueue { get; set; } = 3000;

    /// <summary>False once the backend found a pass it cannot compile.</summary>
    public bool isSupported => Array.TrueForAll(_passes, p => !p.CompileFailed);

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => Registry.TryGetValue(name, out var s) && s != null ? s : null;

    /// <summary>Create a shader from passes of GLSL source and register it under its name (replacing an older one).</summary>
    public static Shader Create(string name, params ShaderPass[] passes)
    {
        if (passes.Length == 0)
        {
            throw new ArgumentException($"Shader \"{name}\" needs at least one pass.");
        }
        var shader = new Shader(name, passes);
        Register(shader);
        return shader;
    }

    /// <summary>Create a one-pass shader from a fragment source (the default vertex stage).</summary>
    public static Shader CreateFromFragment(string name, string fragmentSource) => Create(name, new ShaderPass("Main", null, fragmentSource));

    private static void Register(Shader shader) => Registry[shader.Name] = shader;
}

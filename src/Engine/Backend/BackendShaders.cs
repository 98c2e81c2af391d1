using System.Runtime.CompilerServices;

namespace Engine.Backend;

/// <summary>
/// For graphics backends, not for game code: the compiled-program slot of each shader pass (sources are the
/// pass's own <see cref="ShaderPass.vertexSource"/> and <see cref="ShaderPass.fragmentSource"/>), the
/// one-way mark of a pass that did not compile, and the properties a material sends as uniforms.
/// </summary>
public static class BackendShaders
{
    /// <summary>The program the device attached to <paramref name="pass"/>, or null before its first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DeviceResource? Resource(ShaderPass pass) => pass.BackendData;

    /// <summary>Attach the device's compiled program to an empty slot.</summary>
    public static void Attach(ShaderPass pass, DeviceResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (pass.BackendData is { } held && !ReferenceEquals(held, resource))
        {
            throw new InvalidOperationException($"Shader pass \"{pass.name}\" already holds a device program; detach it first.");
        }
        pass.BackendData = resource;
    }

    /// <summary>Empty the slot of <paramref name="pass"/> if it holds <paramref name="resource"/> (after the device freed it).</summary>
    public static void Detach(ShaderPass pass, DeviceResource resource)
    {
        if (ReferenceEquals(pass.BackendData, resource))
        {
            pass.BackendData = null;
        }
    }

    /// <summary>True once a device found that <paramref name="pass"/> does not compile; it then draws with the default program.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CompileFailed(ShaderPass pass) => pass.CompileFailed;

    /// <summary>Record that <paramref name="pass"/> does not compile (shown by <see cref="Shader.isSupported"/>; there is no undoing it).</summary>
    public static void MarkCompileFailed(ShaderPass pass) => pass.CompileFailed = true;

    /// <summary>Every property set on <paramref name="material"/> (float, <see cref="Color"/>, <see cref="Vector4"/>, <see cref="Matrix4x4"/> or <see cref="Texture"/>), read-only.</summary>
    public static IReadOnlyDictionary<string, object> Properties(Material material) => material.Properties;
}

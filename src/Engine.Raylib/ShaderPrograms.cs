/*
 * Turns a material's shader pass into a GPU program and feeds it the material's properties.
 * Resolve picks the pass, compiles it on first use and attaches the program to the pass through
 * BackendShaders, so later calls find it there. Apply looks up that same attached program and
 * sends uniforms, so it has to follow a Resolve that returned a program for the same material and
 * pass. Dispose unloads what this instance compiled.
 */
using Engine.Backend;
using Raylib_cs;
using EngineShader = Engine.Shader;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>Compiled programs of shader passes, made on first use. A pass that fails to compile logs once and draws with the default program.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private sealed class Program : DeviceResource
    {
        public RlShader Shader;
        /// <summary>
        /// Uniform locations by property name, filled by Apply. Negative results are stored too, so
        /// a name the program lacks is looked up only once.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Passes whose programs were loaded here; Dispose walks this list to release them.
    /// </summary>
    private readonly List<ShaderPass> _compiled = new();

    /// <summary>The program for <paramref name="material"/>'s pass, or null for the default program.</summary>
    public RlShader? Resolve(Material? material, int pass)
    {
        if (material is null || material == null)
        {
            return null;
        }
        var shader = material.shader;
        if (shader == null || shader.passCount == 0)
        {
            return null;
        }
        // An out-of-range pass is pulled to the nearest one: with two passes, 5 gives 1 and -1
        // gives 0. Apply repeats this clamp so both reach the same pass.
        var p = shader.passes[Math.Clamp(pass, 0, shader.passCount - 1)];
        if ((p.vertexSource == null && p.fragmentSource == null) || BackendShaders.CompileFailed(p))
        {
            return null;
        }
        if (BackendShaders.Resource(p) is not Program program)
        {
            var loaded = Load(p.vertexSource, p.fragmentSource);
            // raylib can answer a failed compile with its default program's id, so that id counts
            // as failure as well as 0. Marking the pass makes the check above return null next
            // time, without recompiling or logging again.
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
            {
                BackendShaders.MarkCompileFailed(p);
                Debug.LogError($"Shader: pass \"{p.name}\" of \"{shader.Name}\" did not compile; it draws with the default shader. See the GLSL log above.");
                return null;
            }
            program = new Program { Shader = loaded };
            BackendShaders.Attach(p, program);
            _compiled.Add(p);
        }
        return program.Shader;
    }

    /// <summary>Send the material's properties to its program as uniforms of the same names.</summary>
    public void Apply(Material material, int pass, RlShader shader, GpuTextures textures)
    {
        // Needs at least one pass: with a count of 0 the upper bound is -1 and Math.Clamp throws.
        var p = material.shader.passes[Math.Clamp(pass, 0, material.shader.passCount - 1)];
        if (BackendShaders.Resource(p) is not Program program)
        {
            return;
        }
        foreach (var kv in BackendShaders.Properties(material))
        {
            if (!program.Locations.TryGetValue(kv.Key, out var loc))
            {
                loc = Raylib.GetShaderLocation(shader, kv.Key);
                program.Locations[kv.Key] = loc;
            }
            if (loc < 0)
            {
                continue;
            }
            switch (kv.Value)
            {
                case float f:
                    Raylib.SetShaderValue(shader, loc, f, ShaderUniformDataType.Float);
                    break;
                case Color c:
                    Raylib.SetShaderValue(shader, loc, new System.Numerics.Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
                    break;
                case Vector4 v:
                    Raylib.SetShaderValue(shader, loc, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
                    break;
                case Matrix4x4 m:
                    Raylib.SetShaderValueMatrix(shader, loc, new System.Numerics.Matrix4x4(
                        m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33));
                    break;
                // "_MainTex" matches no case, so it is not sent from here.
                case Texture t when kv.Key != "_MainTex":
                    Raylib.SetShaderValueTexture(shader, loc, textures.Resolve(t));
                    break;
            }
        }
    }

    private static unsafe RlShader Load(string? vertex, string? fragment)
    {
        // A null stage must reach raylib as a null pointer, which selects its default stage.
        var vs = vertex == null ? IntPtr.Zero : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vertex);
        var fs = fragment == null ? IntPtr.Zero : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fragment);
        try
        {
            return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            // The native copies are needed only during the load call. Freeing a zero pointer, left
            // by a null stage, does nothing.
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vs);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fs);
        }
    }

    public void Dispose()
    {
        foreach (var p in _compiled)
        {
            if (BackendShaders.Resource(p) is Program program)
            {
                Raylib.UnloadShader(program.Shader);
                BackendShaders.Detach(p, program);
            }
        }
        // Emptying the list makes a second Dispose do nothing.
        _compiled.Clear();
    }
}

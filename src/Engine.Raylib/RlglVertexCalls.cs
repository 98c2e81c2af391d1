using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// rlgl's per-vertex calls without the managed-to-native transition: a frame sends each vertex as three
/// calls, thousands a frame, and the transition cost more than the calls. They only write into the CPU-side
/// batch; the one case where a vertex call could flush (the batch filling up) is kept out by
/// <see cref="Reserve"/>, which goes through the ordinary binding, before every quad.
/// </summary>
internal static unsafe class RlglVertexCalls
{
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;

    static RlglVertexCalls()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(library, "rlColor4ub");
        TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(library, "rlTexCoord2f");
        Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(library, "rlVertex2f");
    }

    /// <summary>
    /// Make room for one quad: flushes the batch first when it could not take four more vertices, so the
    /// vertex calls that follow never draw. Answers true when it flushed (the quad mode must then be reopened).
    /// </summary>
    public static bool Reserve() => Rlgl.CheckRenderBatchLimit(4);
}

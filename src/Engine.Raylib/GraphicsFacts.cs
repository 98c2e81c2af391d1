using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Fills <see cref="SystemInfo"/>'s graphics facts from the current OpenGL context once the window is open:
/// vendor, renderer and version strings and the largest texture size. raylib does not export those queries,
/// so they are asked of the system's GL library directly, which serves the context raylib made current.
/// </summary>
internal static unsafe class GraphicsFacts
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlMaxTextureSize = 0x0D33;

    public static void Fill()
    {
        SystemInfo.graphicsDeviceType = "OpenGLCore";
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return;
        }
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString) || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv))
        {
            return;
        }
        var str = (delegate* unmanaged<uint, byte*>)getString;
        var ints = (delegate* unmanaged<uint, int*, void>)getIntegerv;
        if (Text(str(GlVendor)) is { } vendor)
        {
            SystemInfo.graphicsDeviceVendor = vendor;
        }
        if (Text(str(GlRenderer)) is { } renderer)
        {
            SystemInfo.graphicsDeviceName = renderer;
        }
        if (Text(str(GlVersion)) is { } version)
        {
            SystemInfo.graphicsDeviceVersion = "OpenGL " + version;
        }
        var max = 0;
        ints(GlMaxTextureSize, &max);
        if (max > 0)
        {
            SystemInfo.maxTextureSize = max;
        }
    }

    private static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((nint)p);
}

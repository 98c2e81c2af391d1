using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The system clipboard, through the window (GLFW); only valid while the window is open.</summary>
internal sealed unsafe class RaylibClipboard : IClipboard
{
    public string Text
    {
        get
        {
            var p = Raylib.GetClipboardText();
            return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        }
        set => Raylib.SetClipboardText(value ?? "");
    }
}

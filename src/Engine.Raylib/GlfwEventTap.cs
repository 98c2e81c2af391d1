using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Every key, mouse-button, wheel and character event of the window, in the order the windowing
/// library delivered it between two frames.
/// </summary>
/// <remarks>
/// Why this route: raylib keeps, per key and button, only the state at the end of the event poll,
/// plus a queue of key presses (no releases, 16 at most) and of characters (16 at most); its wheel
/// keeps only the last notch. Its event recorder ("automation events") compares those same states once
/// a frame in <c>EndDrawing</c>, so it loses the same presses. The callbacks of the windowing library
/// built into raylib see everything, but the library exports none of its functions. Its callback
/// setters are still named in raylib's symbol table, so the tap looks them up there (checked against
/// an exported function first), installs its own callbacks and hands every event on to raylib's,
/// which keep raylib's own state (held keys, the exit key, gestures) exactly as before. Where the
/// lookup fails the caller falls back to raylib's per-frame state.
/// Everything here runs on the main thread: the library calls back while raylib polls events in
/// <c>EndDrawing</c>, and the queue is read in the next frame's input phase.
/// </remarks>
internal static unsafe class GlfwEventTap
{
    internal enum Kind : byte
    {
        Key,
        Button,
        Scroll,
        Char,
    }

    internal struct Event
    {
        public Kind Kind;
        public bool Down;
        public int Code;
        public float X;
        public float Y;
    }

    // The windowing library's action codes.
    private const int Release = 0;
    private const int Press = 1;

    // When nobody reads the queue (no input phase) it stops growing here.
    private const int MaxQueued = 4096;

    private static readonly string[] Setters =
        ["glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwSetCharCallback"];

    private static Event[] _queue = new Event[64];
    private static int _count;
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextScroll;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _nextChar;

    /// <summary>True while the tap's callbacks are installed on the open window.</summary>
    public static bool Active { get; private set; }

    /// <summary>The events since the last <see cref="Clear"/>, in order.</summary>
    public static ReadOnlySpan<Event> Queued => _queue.AsSpan(0, _count);

    public static void Clear() => _count = 0;

    /// <summary>Install the callbacks on raylib's window; null when done, else why it could not be.</summary>
    public static string? Install()
    {
        Uninstall();
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "there is no window";
        }
        Dictionary<string, nint>? setters;
        string problem;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
        {
            return "the raylib library could not be opened again";
        }
        try
        {
            setters = ElfSymbols.Resolve(NativeLibrary.GetExport(library, "GetWindowHandle"), "GetWindowHandle", Setters, out problem);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
        if (setters == null)
        {
            return problem;
        }
        _window = window;
        _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)Set(setters["glfwSetKeyCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)Set(setters["glfwSetMouseButtonCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)Set(setters["glfwSetScrollCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        _nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)Set(setters["glfwSetCharCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        Active = true;
        return null;
    }

    /// <summary>Forget the window (it is closing and takes its callbacks with it).</summary>
    public static void Uninstall()
    {
        Active = false;
        _window = 0;
        _count = 0;
        _nextKey = null;
        _nextButton = null;
        _nextScroll = null;
        _nextChar = null;
    }

    // glfwSet...Callback(window, callback) answers the callback it replaces: raylib's.
    private static nint Set(nint setter, nint callback) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setter)(_window, callback);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_nextKey != null)
        {
            _nextKey(window, key, scancode, action, mods);
        }
        // Auto-repeat is no new press.
        if (action is Press or Release)
        {
            Add(new Event { Kind = Kind.Key, Code = key, Down = action == Press });
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_nextButton != null)
        {
            _nextButton(window, button, action, mods);
        }
        if (action is Press or Release)
        {
            Add(new Event { Kind = Kind.Button, Code = button, Down = action == Press });
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_nextScroll != null)
        {
            _nextScroll(window, x, y);
        }
        Add(new Event { Kind = Kind.Scroll, X = (float)x, Y = (float)y });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (_nextChar != null)
        {
            _nextChar(window, codepoint);
        }
        Add(new Event { Kind = Kind.Char, Code = (int)codepoint });
    }

    private static void Add(Event e)
    {
        if (_count == _queue.Length)
        {
            if (_count >= MaxQueued)
            {
                return;
            }
            Array.Resize(ref _queue, _queue.Length * 2);
        }
        _queue[_count++] = e;
    }
}

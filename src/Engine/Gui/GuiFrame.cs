using System.Text;

namespace Engine;

/// <summary>
/// The state behind the immediate-mode GUI between frames: this frame's pointer and keyboard input as the
/// GUI saw it, which control holds the pointer or the keyboard, the regions the GUI covered last frame,
/// and the draw list the GUI pass records into. Pixels here have their origin at the top-left corner.
/// </summary>
internal static class GuiFrame
{
    private static readonly List<Action> Handlers = new();
    private static readonly List<Rect> LastRegions = new();
    private static readonly List<Rect> Regions = new();
    private static readonly List<KeyCode> KeyDowns = new();
    private static readonly Stack<(Vector2 Origin, Rect Clip, int IdBase, int Counter)> Scopes = new();
    private static readonly StringBuilder TypedText = new();
    private static readonly TextLayout Layout = new();
    private static readonly HashSet<string> Requested = new(ReferenceEqualityComparer.Instance);
    private static Font? _requestedFont;

    private static DrawList? _list;
    private static bool _passBegun;
    private static bool _pointerHeldByGui;
    private static bool _releaseAfterFrame;

    // This frame's input as the GUI sees it (before the game's view is filtered).
    internal static Vector2 Mouse;
    internal static bool MouseDown;
    internal static bool MouseUp;
    internal static bool MouseHeld;
    internal static Vector2 Scroll;

    internal static Vector2 Origin;
    internal static Rect Clip;
    internal static int IdBase;
    internal static int Counter;

    /// <summary>The control that took the pointer with a press (0: none).</summary>
    internal static int HotControl;

    /// <summary>The text field that has the keyboard (0: none).</summary>
    internal static int KeyboardControl;

    /// <summary>Set while a window is dragged: its id and the pointer's offset from the window's corner.</summary>
    internal static int DragWindow;
    internal static Vector2 DragOffset;

    /// <summary>True when the GUI holds the pointer this frame: the game saw no pointer press, release or wheel.</summary>
    internal static bool PointerCaptured;

    /// <summary>True when a text field holds the keyboard this frame: the game saw no key and no text.</summary>
    internal static bool KeyboardCaptured;

    internal static string Typed => TypedText.ToString();

    internal static IReadOnlyList<KeyCode> KeysDown => KeyDowns;

    internal static bool HasHandlers => Handlers.Count > 0 || World.Guis.Count > 0;

    internal static void AddHandler(Action handler)
    {
        if (!Handlers.Contains(handler))
        {
            Handlers.Add(handler);
        }
    }

    internal static bool RemoveHandler(Action handler) => Handlers.Remove(handler);

    /// <summary>
    /// The input phase's last step: note what the GUI gets this frame, and take it away from the game where
    /// the GUI holds the pointer (a press that began over a GUI region, until its release) or the keyboard.
    /// </summary>
    internal static void FilterInput(InputEvents e)
    {
        KeyDowns.Clear();
        TypedText.Clear();
        if (!HasHandlers && LastRegions.Count == 0 && HotControl == 0 && KeyboardControl == 0)
        {
            PointerCaptured = KeyboardCaptured = false;
            return;
        }
        var m0 = (int)KeyCode.Mouse0;
        Mouse = new Vector2(e.MousePosition.x, Screen.height - e.MousePosition.y);
        MouseDown = e.Down[m0];
        MouseUp = e.Up[m0];
        MouseHeld = e.Held[m0];
        Scroll = e.Scroll;
        TypedText.Append(e.Typed);
        for (var i = 0; i < e.EdgeCount; i++)
        {
            var edge = e.Edges[i];
            if (edge.down && (edge.key < KeyCode.Mouse0 || edge.key > KeyCode.Mouse6))
            {
                KeyDowns.Add(edge.key);
            }
        }

        var over = Covers(LastRegions, Mouse);
        if (MouseDown && over)
        {
            _pointerHeldByGui = true;
        }
        PointerCaptured = _pointerHeldByGui || (over && Scroll != Vector2.zero);
        // The press is the GUI's until the button is up again; the release itself is the GUI's too.
        _releaseAfterFrame = _pointerHeldByGui && !MouseHeld;
        KeyboardCaptured = KeyboardControl != 0;
    }

    private static bool Covers(List<Rect> regions, Vector2 p)
    {
        for (var i = 0; i < regions.Count; i++)
        {
            if (regions[i].Contains(p))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The GUI pass of the render: run every GUI handler and record what they draw on top of the frame.</summary>
    internal static void Record(DrawList list)
    {
        Regions.Clear();
        if (HasHandlers)
        {
            _list = list;
            _passBegun = false;
            Origin = Vector2.zero;
            Clip = new Rect(0, 0, Screen.width, Screen.height);
            IdBase = 0;
            Counter = 0;
            Scopes.Clear();
            try
            {
                for (var i = 0; i < Handlers.Count; i++)
                {
                    RunHandler(Handlers[i]);
                }
                World.Guis.Run();
            }
            finally
            {
                _list = null;
            }
        }
        LastRegions.Clear();
        LastRegions.AddRange(Regions);
        if (_releaseAfterFrame)
        {
            _pointerHeldByGui = false;
            _releaseAfterFrame = false;
            HotControl = 0;
            DragWindow = 0;
        }
        // Input is consumed by the pass that saw it.
        MouseDown = MouseUp = false;
        Scroll = Vector2.zero;
        KeyDowns.Clear();
        TypedText.Clear();
    }

    private static void RunHandler(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        // A handler that threw inside a window or scroll view leaves its scopes open.
        while (Scopes.Count > 0)
        {
            PopScope();
        }
    }

    internal static int NextId() => IdBase + ++Counter;

    internal static void PushScope(Vector2 origin, Rect clip, int idBase)
    {
        Scopes.Push((Origin, Clip, IdBase, Counter));
        Origin = origin;
        Clip = Intersect(Clip, clip);
        if (idBase != 0)
        {
            IdBase = idBase;
            Counter = 0;
        }
    }

    internal static void PopScope()
    {
        if (Scopes.Count == 0)
        {
            return;
        }
        (Origin, Clip, IdBase, Counter) = Scopes.Pop();
    }

    /// <summary>A rectangle in GUI units of the current scope, as top-left pixels.</summary>
    internal static Rect ToPixels(Rect r)
    {
        var s = GUI.scale;
        return new Rect(Origin.x + r.x * s, Origin.y + r.y * s, r.width * s, r.height * s);
    }

    internal static bool IsMouseIn(Rect pixels) => pixels.Contains(Mouse) && Clip.Contains(Mouse);

    internal static void AddRegion(Rect pixels)
    {
        var r = Intersect(pixels, Clip);
        if (r.width > 0 && r.height > 0)
        {
            Regions.Add(r);
        }
    }

    internal static void FillRect(Rect pixels, Color color, Texture? texture = null)
    {
        if (color.a <= 0f || _list is null || pixels.width <= 0 || pixels.height <= 0 || !Overlaps(pixels, Clip))
        {
            return;
        }
        var v = _list.AddTriangles(texture, null, 0, null, 0, ClipInt(), 4, DrawList.QuadIndices, out _);
        Color32 c = color;
        var h = Screen.height;
        v[0] = new DrawVertex(new Vector2(pixels.xMin, h - pixels.yMax), new Vector2(0, 0), c);
        v[1] = new DrawVertex(new Vector2(pixels.xMin, h - pixels.yMin), new Vector2(0, 1), c);
        v[2] = new DrawVertex(new Vector2(pixels.xMax, h - pixels.yMin), new Vector2(1, 1), c);
        v[3] = new DrawVertex(new Vector2(pixels.xMax, h - pixels.yMax), new Vector2(1, 0), c);
    }

    internal static void DrawText(Rect pixels, string? text, GUIStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f || _list is null || !Overlaps(pixels, Clip))
        {
            return;
        }
        var font = Font.GetDefault();
        // The glyph atlas adds what it is asked for. Texts drawn every frame are the same strings (labels,
        // log lines), so each string is handed over once per font.
        if (!ReferenceEquals(_requestedFont, font) || Requested.Count > 4096)
        {
            Requested.Clear();
            _requestedFont = font;
        }
        if (Requested.Add(text))
        {
            font.RequestCharactersInTexture(text);
        }
        var size = style.fontSize * GUI.scale;
        var pad = style.padding * GUI.scale;
        var h = Screen.height;
        // The layout works y up: the box in bottom-left pixels.
        var box = new Rect(pixels.xMin + pad, h - pixels.yMax + pad, MathF.Max(0, pixels.width - pad * 2), MathF.Max(0, pixels.height - pad * 2));
        Layout.Layout(text, font, size, 1f, box, style.alignment, style.wordWrap, true);
        var pixelSize = Math.Max(1, (int)MathF.Round(size));
        var clip = ClipInt();
        var clipTop = h - Clip.yMin;
        var clipBottom = h - Clip.yMax;
        Color32 c = color;
        foreach (var cell in Layout.Cells)
        {
            if (cell.YMin > clipTop || cell.YMax < clipBottom)
            {
                continue;
            }
            var v = _list.AddTriangles(null, null, 0, font, pixelSize, clip, 4, DrawList.QuadIndices, out _);
            v[0] = new DrawVertex(new Vector2(cell.XMin, cell.YMin), new Vector2(0, 0), c, cell.Codepoint);
            v[1] = new DrawVertex(new Vector2(cell.XMin, cell.YMax), new Vector2(0, 1), c, cell.Codepoint);
            v[2] = new DrawVertex(new Vector2(cell.XMax, cell.YMax), new Vector2(1, 1), c, cell.Codepoint);
            v[3] = new DrawVertex(new Vector2(cell.XMax, cell.YMin), new Vector2(1, 0), c, cell.Codepoint);
        }
    }

    /// <summary>The size of <paramref name="text"/> at <paramref name="fontSize"/> GUI units, in GUI units.</summary>
    internal static Vector2 MeasureText(string text, float fontSize)
    {
        if (text.Length == 0)
        {
            return Vector2.zero;
        }
        var s = GUI.scale;
        var size = Layout.Measure(text, Font.GetDefault(), fontSize * s, 1f);
        return new Vector2(size.x / s, size.y / s);
    }

    private static RectInt? ClipInt()
    {
        if (_list is null)
        {
            return null;
        }
        if (!_passBegun)
        {
            _list.BeginPass(null, new RectInt(0, 0, Screen.width, Screen.height), ClearMode.None, Color.clear);
            _passBegun = true;
        }
        var c = Clip;
        var x = (int)MathF.Floor(c.xMin);
        var y = (int)MathF.Floor(Screen.height - c.yMax);
        return new RectInt(x, y, (int)MathF.Ceiling(c.xMax) - x, (int)MathF.Ceiling(Screen.height - c.yMin) - y);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin;

    internal static void Reset()
    {
        Handlers.Clear();
        LastRegions.Clear();
        Regions.Clear();
        KeyDowns.Clear();
        TypedText.Clear();
        Scopes.Clear();
        Requested.Clear();
        _requestedFont = null;
        _list = null;
        _pointerHeldByGui = _releaseAfterFrame = false;
        PointerCaptured = KeyboardCaptured = false;
        MouseDown = MouseUp = MouseHeld = false;
        Scroll = Mouse = Vector2.zero;
        HotControl = KeyboardControl = DragWindow = 0;
        DebugConsole.Uninstall();
        GUI.scale = 1f;
        GUI.skin = GUISkin.CreateDefault();
    }
}

namespace Engine;

/// <summary>
/// The receiver an <see cref="IInputSource"/> reports into. Keys and buttons report presses and
/// releases in order, so a press and release within one frame still count as a key down and a key up,
/// and every press and release is kept, in order, in the frame's edge list (several clicks in one
/// frame stay several clicks).
/// Touches report every finger that is down this frame; a finger not reported again has ended.
/// Positions are screen pixels with the origin at the bottom-left (sources flip top-left devices).
/// </summary>
public sealed class InputEvents
{
    internal const int KeySlots = 512;
    internal const int MaxTouches = 16;

    internal readonly bool[] Held = new bool[KeySlots];
    internal readonly bool[] Down = new bool[KeySlots];
    internal readonly bool[] Up = new bool[KeySlots];
    // Grows when a frame brings more edges than ever before, so steady frames do not allocate.
    internal KeyEdge[] Edges = new KeyEdge[32];
    internal int EdgeCount;
    internal readonly System.Text.StringBuilder Typed = new();
    internal readonly Touch[] Contacts = new Touch[MaxTouches];
    internal int ContactCount;
    internal readonly int[] Canceled = new int[MaxTouches];
    internal int CanceledCount;
    internal Vector2 MousePosition;
    internal Vector2 Scroll;
    internal bool MousePresent;

    /// <summary>
    /// Whether the key or button is held after what was reported so far, so a source that only sees
    /// states can report the missing edge.
    /// </summary>
    public bool IsHeld(KeyCode key) => (uint)key < KeySlots && Held[(int)key];

    /// <summary>A key or mouse button (<see cref="KeyCode.Mouse0"/>...) went down.</summary>
    public void KeyDown(KeyCode key)
    {
        var i = (int)key;
        if ((uint)i >= KeySlots)
        {
            return;
        }
        if (!Held[i])
        {
            Down[i] = true;
            AddEdge(key, true);
        }
        Held[i] = true;
    }

    /// <summary>A key or mouse button went up.</summary>
    public void KeyUp(KeyCode key)
    {
        var i = (int)key;
        if ((uint)i >= KeySlots)
        {
            return;
        }
        // A release of a key that is not held (a second release, or a press this input never saw) is no edge.
        if (Held[i])
        {
            Up[i] = true;
            AddEdge(key, false);
        }
        Held[i] = false;
    }

    private void AddEdge(KeyCode key, bool down)
    {
        if (EdgeCount == Edges.Length)
        {
            Array.Resize(ref Edges, Edges.Length * 2);
        }
        Edges[EdgeCount++] = new KeyEdge(key, down);
    }

    /// <summary>The mouse is at <paramref name="position"/> (pixels, bottom-left origin).</summary>
    public void MouseMove(Vector2 position)
    {
        MousePosition = position;
        MousePresent = true;
    }

    public void MouseButton(int button, bool down)
    {
        if (button is < 0 or > 6)
        {
            return;
        }
        if (down)
        {
            KeyDown(KeyCode.Mouse0 + button);
        }
        else
        {
            KeyUp(KeyCode.Mouse0 + button);
        }
    }

    /// <summary>The wheel moved by <paramref name="delta"/> (y up is away from the user); adds up within a frame.</summary>
    public void MouseScroll(Vector2 delta) => Scroll += delta;

    /// <summary>A finger is down at <paramref name="position"/> this frame.</summary>
    public void TouchContact(int fingerId, Vector2 position)
    {
        for (var i = 0; i < ContactCount; i++)
        {
            if (Contacts[i].fingerId == fingerId)
            {
                Contacts[i].position = position;
                return;
            }
        }
        if (ContactCount < MaxTouches)
        {
            Contacts[ContactCount++] = new Touch { fingerId = fingerId, position = position, rawPosition = position, pressure = 1f };
        }
    }

    /// <summary>The system took a finger away (a call, a gesture); it ends as canceled.</summary>
    public void TouchCanceled(int fingerId)
    {
        if (CanceledCount < MaxTouches)
        {
            Canceled[CanceledCount++] = fingerId;
        }
    }

    /// <summary>Text typed this frame.</summary>
    public void Text(char c) => Typed.Append(c);

    internal void BeginFrame()
    {
        Array.Clear(Down);
        Array.Clear(Up);
        EdgeCount = 0;
        Typed.Clear();
        ContactCount = 0;
        CanceledCount = 0;
        Scroll = Vector2.zero;
    }

    internal void Clear()
    {
        BeginFrame();
        Array.Clear(Held);
        MousePosition = Vector2.zero;
        MousePresent = false;
    }
}

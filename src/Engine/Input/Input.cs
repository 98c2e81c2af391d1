namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state of the current frame, read by game code. Updated once per frame
/// from the backend's <see cref="IInputSource"/>, without allocating. <see cref="mousePosition"/> and
/// touch positions are screen pixels with the origin at the bottom-left corner. Scripted sources added
/// with <see cref="AddScriptedSource"/> report after the backend's source into the same frame's events,
/// whichever backend runs, so a script and the device are seen as one input.
/// </summary>
public static class Input
{
    private static readonly InputEvents Events = new();
    private static Touch[] _touches = new Touch[InputEvents.MaxTouches];
    private static int _touchCount;
    private static readonly Touch[] Previous = new Touch[InputEvents.MaxTouches];
    private static int _previousCount;
    private static string _inputString = "";
    private static Vector3 _mousePosition;
    private static readonly List<IInputSource> ScriptedSources = new();

    // What the immediate-mode GUI holds this frame (a press on it, typing in its field) the game does not see.
    private static bool _pointerMasked;
    private static bool _keyboardMasked;
    private static KeyEdge[] _shownEdges = new KeyEdge[32];
    private static int _shownEdgeCount;

    public static bool GetKey(KeyCode key) => (uint)key < InputEvents.KeySlots && Events.Held[(int)key] && !Masked(key);
    public static bool GetKeyDown(KeyCode key) => (uint)key < InputEvents.KeySlots && Events.Down[(int)key] && !Masked(key);
    public static bool GetKeyUp(KeyCode key) => (uint)key < InputEvents.KeySlots && Events.Up[(int)key] && !Masked(key);

    private static bool Masked(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6 ? _pointerMasked : _keyboardMasked;

    /// <summary>
    /// How many presses and releases of keys and mouse buttons this frame brought. Usually 0 or 1; a
    /// press and release within one frame are 2, so a quick tap is a down and an up even though the key
    /// is no longer held.
    /// </summary>
    public static int keyEdgeCount => _shownEdgeCount;

    /// <summary>The <paramref name="index"/>-th press or release of this frame, in the order they happened.</summary>
    public static KeyEdge GetKeyEdge(int index) =>
        (uint)index < (uint)_shownEdgeCount ? _shownEdges[index] : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_shownEdgeCount} key edges this frame.");

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey { get; private set; }

    /// <summary>True in the frame a key or mouse button went down.</summary>
    public static bool anyKeyDown { get; private set; }

    /// <summary>The mouse in screen pixels, origin bottom-left (z is 0).</summary>
    public static Vector3 mousePosition => _mousePosition;

    public static bool mousePresent => Events.MousePresent;

    /// <summary>The device's acceleration in units of g (x sideways, y vertical). Zero where there is no accelerometer (desktops); a phone backend or a test sets it.</summary>
    public static Vector3 acceleration { get; set; }

    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>
    /// A named axis: "Mouse ScrollWheel" (0.1 per wheel notch, as content tuned for it expects),
    /// "Mouse X" / "Mouse Y" (pointer movement this frame, 0.1 per pixel), "Horizontal" / "Vertical"
    /// (arrow keys or WASD, -1 to 1). An unknown name is reported once and reads 0.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Mouse ScrollWheel":
                return mouseScrollDelta.y * 0.1f;
            case "Mouse X":
                return _mouseDelta.x * 0.1f;
            case "Mouse Y":
                return _mouseDelta.y * 0.1f;
            case "Horizontal":
                return (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f);
            case "Vertical":
                return (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f);
            default:
                lock (UnknownAxes)
                {
                    if (UnknownAxes.Add(axisName))
                    {
                        Debug.LogError($"Input axis \"{axisName}\" does not exist; known axes: Mouse ScrollWheel, Mouse X, Mouse Y, Horizontal, Vertical.");
                    }
                }
                return 0f;
        }
    }

    private static readonly HashSet<string> UnknownAxes = new();
    private static Vector2 _mouseDelta;

    /// <summary>Text typed this frame (empty most frames).</summary>
    public static string inputString => _inputString;

    public static int touchCount => _touchCount;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touchCount} touches this frame.");

    /// <summary>True where the device has a touch screen; backends set it.</summary>
    public static bool touchSupported { get; set; }

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>
    /// Merge <paramref name="source"/> into every frame's input from now on: it is polled after the
    /// backend's source, in the order added, into the same events. A new loop removes it again.
    /// </summary>
    public static void AddScriptedSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ScriptedSources.Add(source);
    }

    /// <summary>Stop merging <paramref name="source"/>.</summary>
    public static bool RemoveScriptedSource(IInputSource source) => ScriptedSources.Remove(source);

    /// <summary>Take this frame's input from <paramref name="source"/>, then from the scripted sources (the loop's input phase).</summary>
    internal static void Update(IInputSource source)
    {
        Events.BeginFrame();
        source.Poll(Events);
        for (var i = 0; i < ScriptedSources.Count; i++)
        {
            ScriptedSources[i].Poll(Events);
        }
        GuiFrame.FilterInput(Events);
        _pointerMasked = GuiFrame.PointerCaptured;
        _keyboardMasked = GuiFrame.KeyboardCaptured;
        ShowEdges();
        var previous = _mousePosition;
        _mousePosition = new Vector3(Events.MousePosition.x, Events.MousePosition.y, 0f);
        _mouseDelta = new Vector2(_mousePosition.x - previous.x, _mousePosition.y - previous.y);
        mouseScrollDelta = _pointerMasked ? Vector2.zero : Events.Scroll;
        _inputString = Events.Typed.Length == 0 || _keyboardMasked ? "" : Events.Typed.ToString();
        var held = false;
        var down = false;
        for (var i = 0; i < InputEvents.KeySlots; i++)
        {
            if (!Masked((KeyCode)i))
            {
                held |= Events.Held[i];
                down |= Events.Down[i];
            }
        }
        anyKey = held;
        anyKeyDown = down;
        UpdateTouches();
    }

    private static void ShowEdges()
    {
        if (_shownEdges.Length < Events.Edges.Length)
        {
            _shownEdges = new KeyEdge[Events.Edges.Length];
        }
        var n = 0;
        for (var i = 0; i < Events.EdgeCount; i++)
        {
            var e = Events.Edges[i];
            if (!Masked(e.key))
            {
                _shownEdges[n++] = e;
            }
        }
        _shownEdgeCount = n;
    }

    private static void UpdateTouches()
    {
        // Keep the previous frame's fingers to derive phases and deltas.
        Array.Copy(_touches, Previous, _touchCount);
        _previousCount = _touchCount;
        var count = 0;
        var dt = Time.unscaledDeltaTime;
        // Fingers on the GUI are the GUI's: the game sees them lift.
        var contacts = _pointerMasked ? 0 : Events.ContactCount;
        for (var i = 0; i < contacts && count < _touches.Length; i++)
        {
            var c = Events.Contacts[i];
            if (IsCanceled(c.fingerId))
            {
                continue;
            }
            var prev = FindPrevious(c.fingerId);
            if (prev < 0 || Previous[prev].phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                c.phase = TouchPhase.Began;
                c.deltaPosition = Vector2.zero;
                c.tapCount = 1;
            }
            else
            {
                c.deltaPosition = c.position - Previous[prev].position;
                c.phase = c.deltaPosition.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                c.tapCount = Previous[prev].tapCount;
            }
            c.deltaTime = dt;
            _touches[count++] = c;
        }
        // Fingers that were down and are no longer reported end (or cancel) this frame.
        for (var i = 0; i < _previousCount && count < _touches.Length; i++)
        {
            var p = Previous[i];
            if (p.phase is TouchPhase.Ended or TouchPhase.Canceled || Reported(p.fingerId, count))
            {
                continue;
            }
            p.phase = IsCanceled(p.fingerId) ? TouchPhase.Canceled : TouchPhase.Ended;
            p.deltaPosition = Vector2.zero;
            p.deltaTime = dt;
            _touches[count++] = p;
        }
        _touchCount = count;
    }

    private static bool IsCanceled(int fingerId)
    {
        for (var i = 0; i < Events.CanceledCount; i++)
        {
            if (Events.Canceled[i] == fingerId)
            {
                return true;
            }
        }
        return false;
    }

    private static int FindPrevious(int fingerId)
    {
        for (var i = 0; i < _previousCount; i++)
        {
            if (Previous[i].fingerId == fingerId)
            {
                return i;
            }
        }
        return -1;
    }

    private static bool Reported(int fingerId, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_touches[i].fingerId == fingerId)
            {
                return true;
            }
        }
        return false;
    }

    internal static void Reset()
    {
        Events.Clear();
        ScriptedSources.Clear();
        _touches = new Touch[InputEvents.MaxTouches];
        _touchCount = 0;
        _previousCount = 0;
        _inputString = "";
        _mousePosition = Vector3.zero;
        mouseScrollDelta = Vector2.zero;
        _mouseDelta = Vector2.zero;
        anyKey = false;
        anyKeyDown = false;
        _pointerMasked = _keyboardMasked = false;
        _shownEdgeCount = 0;
    }
}

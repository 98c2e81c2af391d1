using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns the window's keyboard, mouse and touch input into the engine's input events. Every press,
/// release, wheel notch and character between two frames is delivered, in order, through
/// <see cref="GlfwEventTap"/> (see there why that route); where the tap cannot be installed, keys and
/// buttons fall back to raylib's end-of-frame state and key-press queue, which lose a click inside one
/// frame. Positions are flipped to the engine's bottom-left origin. On the desktop raylib reports the
/// pressed left mouse button as touch point 0; that emulated touch is left out so game code does not
/// see every click twice.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyMap = BuildKeyMap();

    // Engine key by raylib key (raylib's key values are the windowing library's key codes).
    private static readonly KeyCode[] ByRaylibKey = BuildLookup();

    /// <summary>Start listening on the window that was just opened.</summary>
    public void Attach()
    {
        if (GlfwEventTap.Install() is { } problem)
        {
            Debug.LogWarning($"Window input is read once per frame ({problem}), so a mouse button pressed and released inside one frame is missed.");
        }
    }

    /// <summary>The window is closing.</summary>
    public void Detach() => GlfwEventTap.Uninstall();

    public void Poll(InputEvents events)
    {
        if (GlfwEventTap.Active)
        {
            PollEvents(events);
        }
        else
        {
            PollStates(events);
        }

        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        events.MouseMove(new Vector2(mouse.X, height - mouse.Y));

        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (var i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (touches == 1 && mouseDown && MathF.Abs(p.X - mouse.X) < 0.5f && MathF.Abs(p.Y - mouse.Y) < 0.5f)
            {
                continue;
            }
            events.TouchContact(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
        }
    }

    private static void PollEvents(InputEvents events)
    {
        var scroll = Vector2.zero;
        foreach (ref readonly var e in GlfwEventTap.Queued)
        {
            switch (e.Kind)
            {
                case GlfwEventTap.Kind.Key:
                    if ((uint)e.Code < (uint)ByRaylibKey.Length && ByRaylibKey[e.Code] != KeyCode.None)
                    {
                        if (e.Down)
                        {
                            events.KeyDown(ByRaylibKey[e.Code]);
                        }
                        else
                        {
                            events.KeyUp(ByRaylibKey[e.Code]);
                        }
                    }
                    break;
                case GlfwEventTap.Kind.Button:
                    events.MouseButton(e.Code, e.Down);
                    break;
                case GlfwEventTap.Kind.Scroll:
                    scroll += new Vector2(e.X, e.Y);
                    break;
                case GlfwEventTap.Kind.Char:
                    Text(events, e.Code);
                    break;
            }
        }
        GlfwEventTap.Clear();
        if (scroll != Vector2.zero)
        {
            events.MouseScroll(scroll);
        }
    }

    // The fallback: raylib's end-of-frame states, plus its queue of key presses, so a key tapped inside
    // one frame is still a press and a release. Mouse buttons have no such queue.
    private static void PollStates(InputEvents events)
    {
        for (var k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            if (k < ByRaylibKey.Length && ByRaylibKey[k] != KeyCode.None)
            {
                var key = ByRaylibKey[k];
                // The queue holds presses only: a press of a key still held means it was let go in between.
                if (events.IsHeld(key))
                {
                    events.KeyUp(key);
                }
                events.KeyDown(key);
            }
        }
        // Then agree with raylib's end-of-frame state (taps end released; a full queue missed presses).
        foreach (var (rl, key) in KeyMap)
        {
            var down = Raylib.IsKeyDown(rl);
            if (events.IsHeld(key) && !down)
            {
                events.KeyUp(key);
            }
            else if (!events.IsHeld(key) && down)
            {
                events.KeyDown(key);
            }
        }
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            Text(events, c);
        }
        for (var b = 0; b <= 6; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                events.MouseButton(b, true);
            }
            if (Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                events.MouseButton(b, false);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            events.MouseScroll(new Vector2(wheel.X, wheel.Y));
        }
    }

    private static void Text(InputEvents events, int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            if (codepoint <= 0x10FFFF)
            {
                var v = codepoint - 0x10000;
                events.Text((char)(0xD800 + (v >> 10)));
                events.Text((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        else if (codepoint is > 0 and (< 0xD800 or > 0xDFFF))
        {
            events.Text((char)codepoint);
        }
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[512];
        foreach (var (rl, key) in KeyMap)
        {
            lookup[(int)rl] = key;
        }
        return lookup;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.LeftSuper, KeyCode.LeftWindows), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightWindows),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        return map.ToArray();
    }
}

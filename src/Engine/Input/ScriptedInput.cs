namespace Engine;

/// <summary>
/// Input driven by a script (tests, replays). Calls between frames describe what the next frame
/// sees: <see cref="Press"/> holds a key from the next frame on, <see cref="Tap"/> presses and
/// releases within one frame, touches stay down until <see cref="TouchUp"/>. No allocation per frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(KeyCode Key, bool Down)> _keyEvents = new();
    private readonly List<(int Id, Vector2 Position)> _touches = new();
    private readonly List<int> _canceled = new();
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _mouse;
    private Vector2 _scroll;
    private bool _mouseMoved;
    private bool _movedSincePoll;
    private Vector2 _reportedBefore;
    private bool _seenReport;

    /// <summary>Hold <paramref name="key"/> down from the next frame until <see cref="Release"/>.</summary>
    public void Press(KeyCode key) => _keyEvents.Add((key, true));

    public void Release(KeyCode key) => _keyEvents.Add((key, false));

    /// <summary>Press and release within the next frame.</summary>
    public void Tap(KeyCode key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>Move the mouse to screen pixels (origin bottom-left).</summary>
    public void MoveMouse(float x, float y)
    {
        _mouse = new Vector2(x, y);
        _mouseMoved = true;
        _movedSincePoll = true;
    }

    public void PressMouse(int button) => Press(KeyCode.Mouse0 + button);
    public void ReleaseMouse(int button) => Release(KeyCode.Mouse0 + button);

    /// <summary>Press and release a mouse button within the next frame.</summary>
    public void Click(int button) => Tap(KeyCode.Mouse0 + button);

    /// <summary>Turn the wheel during the next frame.</summary>
    public void Scroll(float dx, float dy) => _scroll += new Vector2(dx, dy);

    /// <summary>Put a finger down (or keep it down at a new place).</summary>
    public void TouchDown(int fingerId, float x, float y)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == fingerId)
            {
                _touches[i] = (fingerId, new Vector2(x, y));
                return;
            }
        }
        _touches.Add((fingerId, new Vector2(x, y)));
    }

    public void TouchMove(int fingerId, float x, float y) => TouchDown(fingerId, x, y);

    /// <summary>Lift a finger; the next frame reports it as ended.</summary>
    public void TouchUp(int fingerId)
    {
        // A loop rather than RemoveAll: a capturing predicate would allocate on every lift.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Id == fingerId)
            {
                _touches.RemoveAt(i);
            }
        }
    }

    /// <summary>Cancel a finger; the next frame reports it as canceled.</summary>
    public void TouchCancel(int fingerId)
    {
        TouchUp(fingerId);
        _canceled.Add(fingerId);
    }

    /// <summary>Type text during the next frame.</summary>
    public void Type(string text) => _text.Append(text);

    public void Poll(InputEvents events)
    {
        for (var i = 0; i < _keyEvents.Count; i++)
        {
            var (key, down) = _keyEvents[i];
            if (down)
            {
                events.KeyDown(key);
            }
            else
            {
                events.KeyUp(key);
            }
        }
        _keyEvents.Clear();
        // Polled after a device, the scripted pointer stays where the script put it until the device's
        // own pointer moves; from then on the device's position wins again.
        var reported = events.MousePosition;
        if (_mouseMoved && !_movedSincePoll && _seenReport && reported != _reportedBefore)
        {
            _mouseMoved = false;
        }
        _reportedBefore = reported;
        _seenReport = true;
        _movedSincePoll = false;
        events.MouseMove(_mouseMoved ? _mouse : reported);
        if (_scroll != Vector2.zero)
        {
            events.MouseScroll(_scroll);
            _scroll = Vector2.zero;
        }
        for (var i = 0; i < _touches.Count; i++)
        {
            events.TouchContact(_touches[i].Id, _touches[i].Position);
        }
        for (var i = 0; i < _canceled.Count; i++)
        {
            events.TouchCanceled(_canceled[i]);
        }
        _canceled.Clear();
        for (var i = 0; i < _text.Length; i++)
        {
            events.Text(_text[i]);
        }
        _text.Clear();
    }
}

using Engine;

namespace ZU;

/// <summary>
/// Calls the callbacks registered per key and key state: each frame, for every registered key in
/// registration order, KeyDown, then Key (held), then KeyUp, each tested independently. When the key
/// went down or up this frame, its presses and releases run in the order they happened (a tap inside
/// one frame is KeyDown then KeyUp; a release and new press is KeyUp, KeyDown, then Key), each once.
/// </summary>
public sealed class KeyboardInputModule : InputModule
{
    /// <summary>Registered callbacks by key code, then by key state.</summary>
    public readonly Dictionary<KeyCode, Dictionary<KeyStatus, KeyboardEvent>> kbInputEvents = new();

    // Keys in registration order, so the walk is stable and needs no enumerator over the map.
    private readonly List<KeyCode> _keys = new();

    // Registrations made by a callback during the walk wait here until the walk ends, so they
    // take effect from the next frame.
    private readonly List<(KeyCode Key, KeyStatus Status, Action Callback)> _pending = new();
    private bool _walking;

    /// <summary>Add <paramref name="callback"/> for (<paramref name="key"/>, <paramref name="status"/>).</summary>
    public void Register(KeyCode key, KeyStatus status, Action callback)
    {
        if (callback == null)
        {
            return;
        }
        if (_walking)
        {
            _pending.Add((key, status, callback));
            return;
        }
        if (!kbInputEvents.TryGetValue(key, out var states))
        {
            states = new Dictionary<KeyStatus, KeyboardEvent>();
            kbInputEvents.Add(key, states);
            _keys.Add(key);
        }
        if (states.TryGetValue(status, out var evt))
        {
            evt.callback += callback;
        }
        else
        {
            states.Add(status, new KeyboardEvent(status, callback));
        }
    }

    /// <summary>Remove one registration of <paramref name="callback"/>; unknown key or state: nothing happens.</summary>
    public void UnRegister(KeyCode key, KeyStatus status, Action callback)
    {
        if (callback == null)
        {
            return;
        }
        if (_walking)
        {
            // A pending registration of the same callback cancels out first.
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].Key == key && _pending[i].Status == status && _pending[i].Callback == callback)
                {
                    _pending.RemoveAt(i);
                    return;
                }
            }
        }
        if (kbInputEvents.TryGetValue(key, out var states) && states.TryGetValue(status, out var evt))
        {
            // The (possibly empty) event stays in place.
            evt.callback -= callback;
        }
    }

    /// <inheritdoc />
    public override void HandleInput()
    {
        var count = _keys.Count;
        _walking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var key = _keys[i];
                var states = kbInputEvents[key];
                if (Input.GetKeyDown(key) || Input.GetKeyUp(key))
                {
                    var edges = Input.keyEdgeCount;
                    for (var e = 0; e < edges; e++)
                    {
                        var edge = Input.GetKeyEdge(e);
                        if (edge.key == key)
                        {
                            Run(states, edge.down ? KeyStatus.KeyDown : KeyStatus.KeyUp);
                        }
                    }
                }
                if (Input.GetKey(key))
                {
                    Run(states, KeyStatus.Key);
                }
            }
        }
        finally
        {
            _walking = false;
            if (_pending.Count > 0)
            {
                foreach (var (key, status, callback) in _pending)
                {
                    Register(key, status, callback);
                }
                _pending.Clear();
            }
        }
    }

    private static void Run(Dictionary<KeyStatus, KeyboardEvent> states, KeyStatus status)
    {
        if (states.TryGetValue(status, out var evt))
        {
            evt.callback?.Invoke();
        }
    }
}

namespace Engine.UI;

/// <summary>
/// A list of listeners a control calls when something happens (a click, a new value). A listener that throws
/// is logged and the others still run. Listeners added or removed while it is raised take effect next time.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = [];
    private int _depth;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A reused copy, so raising does not allocate; a listener raising the same event again gets its own.
        var calling = _depth == 0 ? UIEventCopy.Snapshot(_listeners, ref _calling) : _listeners.ToArray();
        var n = _listeners.Count;
        _depth++;
        try
        {
            Call(calling, n);
        }
        finally
        {
            _depth--;
            if (_depth == 0)
            {
                Array.Clear(_calling);
            }
        }
    }

    private static void Call(Action[] calling, int n)
    {
        for (var i = 0; i < n; i++)
        {
            try
            {
                calling[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> whose listeners receive a value (the new state or text).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = [];
    private int _depth;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // A reused copy, so raising does not allocate; a listener raising the same event again gets its own.
        var calling = _depth == 0 ? UIEventCopy.Snapshot(_listeners, ref _calling) : _listeners.ToArray();
        var n = _listeners.Count;
        _depth++;
        try
        {
            Call(calling, n, value);
        }
        finally
        {
            _depth--;
            if (_depth == 0)
            {
                Array.Clear(_calling);
            }
        }
    }

    private static void Call(Action<T>[] calling, int n, T value)
    {
        for (var i = 0; i < n; i++)
        {
            try
            {
                calling[i](value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

internal static class UIEventCopy
{
    // A reused array rather than a fresh copy per call, so raising an event does not allocate.
    public static TD[] Snapshot<TD>(List<TD> listeners, ref TD[] calling)
    {
        if (calling.Length < listeners.Count)
        {
            calling = new TD[listeners.Count];
        }
        listeners.CopyTo(calling);
        return calling;
    }
}

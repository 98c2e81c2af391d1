namespace ZU;

// The refresh listeners of the localised components and the walk over them on a switch.
public sealed partial class Locale
{
    // An entry knows it was removed, so a walk over a snapshot can skip it.
    private sealed class Handler(Action action)
    {
        public readonly Action Action = action;
        public bool Removed;
    }

    private readonly List<Handler> _handlers = new();

    /// <summary>How many listeners are registered.</summary>
    public int ListenerCount => _handlers.Count;

    /// <summary>Append <paramref name="action"/> to the listeners (duplicates are kept).</summary>
    public void AddListener(Action action) => _handlers.Add(new Handler(action));

    /// <summary>Without an argument, clear every listener; else remove the first entry equal to <paramref name="action"/> (same target, same method).</summary>
    public void RemoveListener(Action? action)
    {
        if (action == null)
        {
            foreach (var h in _handlers) { h.Removed = true; }
            _handlers.Clear();
            return;
        }
        for (var i = 0; i < _handlers.Count; i++)
        {
            if (_handlers[i].Action == action)
            {
                _handlers[i].Removed = true;
                _handlers.RemoveAt(i);
                return;
            }
        }
    }

    // Over a snapshot, so a listener that adds or removes listeners cannot break the walk; one removed
    // meanwhile is skipped, one added meanwhile waits for the next walk. An error ends the walk and
    // reaches the caller.
    private void CallHandlers()
    {
        if (_handlers.Count == 0)
        {
            return;
        }
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot)
        {
            if (!h.Removed && h.Action != null)
            {
                h.Action();
            }
        }
    }
}

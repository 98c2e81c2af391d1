using Engine;

namespace ZU;

/// <summary>
/// The mirror switch for right-to-left layouts: it flips the safe-area root horizontally and tells
/// every registered element, which mirrors itself back (so pictures and text read the right way) or
/// aligns the other way. Main thread only.
/// </summary>
public sealed class Overturn : Singleton<Overturn>
{
    // An entry knows it was removed, so a walk over a snapshot can skip it.
    private sealed class Entry(IOverturn listener)
    {
        public readonly IOverturn Listener = listener;
        public bool Removed;
    }

    private readonly List<Entry> _listeners = new();

    /// <summary>Whether the UI is mirrored now.</summary>
    public bool IsMirror { get; private set; }

    /// <summary>The registered elements, in registration order.</summary>
    public IReadOnlyList<IOverturn> listenerList => _listeners.ConvertAll(e => e.Listener);

    /// <summary>Register <paramref name="listener"/> (at the end of the list).</summary>
    public void AddListener(IOverturn listener)
    {
        if (listener != null)
        {
            _listeners.Add(new Entry(listener));
        }
    }

    /// <summary>Remove the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(IOverturn listener)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            if (ReferenceEquals(_listeners[i].Listener, listener))
            {
                _listeners[i].Removed = true;
                _listeners.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Switch the mirror state: flip the x scale of the scene object at <paramref name="parentPath"/>
    /// (when found) and tell every element. Asking for the state it already has, or giving no path,
    /// does nothing.
    /// </summary>
    public void SetMirror(bool isMirror, string parentPath)
    {
        if (IsMirror == isMirror || string.IsNullOrEmpty(parentPath))
        {
            return;
        }
        IsMirror = isMirror;
        Debug.Log("[Overturn] SafeArea will overturn");
        if (SceneObject.Find(parentPath) is { } root && root != null)
        {
            var s = root.Transform.localScale;
            root.Transform.localScale = new Vector3(-s.x, s.y, s.z);
        }
        // Over a snapshot, so an element that registers or removes elements cannot break the walk;
        // one removed meanwhile is skipped, one added meanwhile hears the next change.
        foreach (var entry in _listeners.ToArray())
        {
            if (!entry.Removed)
            {
                entry.Listener.OverturnHandler();
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        _listeners.Clear();
        base.Dispose(disposing);
    }
}
